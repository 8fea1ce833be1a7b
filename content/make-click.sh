#!/usr/bin/env bash
# Makes the sample content's button click (Assets/Audio/click.wav): 40 ms of a falling 2.4 kHz to
# 900 Hz tone with a quick fade, 16-bit mono at 22,050 Hz. Needs sox.
set -euo pipefail
cd "$(dirname "$0")"
sox -n -r 22050 -b 16 -c 1 Assets/Audio/click.wav synth 0.04 sine 2400-900 fade q 0.002 0.04 0.03 gain -6
