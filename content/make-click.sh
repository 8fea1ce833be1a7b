#!/usr/bin/env bash
# Makes the sample content's sounds: the button click (Assets/Audio/click.wav): 40 ms of a falling 2.4 kHz to
# 900 Hz tone with a quick fade, 16-bit mono at 22,050 Hz. Needs sox.
set -euo pipefail
cd "$(dirname "$0")"
sox -n -r 22050 -b 16 -c 1 Assets/Audio/click.wav synth 0.04 sine 2400-900 fade q 0.002 0.04 0.03 gain -6
# The game's merge (a rising sweep) and reward (two bright notes).
sox -n -r 22050 -b 16 -c 1 Assets/Audio/merge.wav synth 0.18 sine 500-1300 fade q 0.005 0.18 0.08 gain -6
sox -n -r 22050 -b 16 -c 1 Assets/Audio/reward.wav synth 0.12 sine 880 : synth 0.18 sine 1320 fade q 0.005 0.18 0.1 gain -8
# A refused drop (a low falling buzz), out of energy (two falling notes) and a cleared fog (a soft rising chord).
sox -n -r 22050 -b 16 -c 1 Assets/Audio/refuse.wav synth 0.16 square 220-150 fade q 0.005 0.16 0.06 gain -16
sox -n -r 22050 -b 16 -c 1 Assets/Audio/empty.wav synth 0.12 sine 660 : synth 0.2 sine 440 fade q 0.005 0.2 0.1 gain -8
sox -n -r 22050 -b 16 -c 1 Assets/Audio/fog.wav synth 0.45 sine 523 sine 659 sine 784 fade q 0.02 0.45 0.25 gain -10
# The island's music: eight seconds of a soft pentatonic tune that loops, at 11,025 Hz to stay small.
notes=(523 659 784 659 880 784 659 587 523 587 659 784 659 587 523 392)
args=()
for n in "${notes[@]}"; do args+=(synth 0.5 sine "$n" fade q 0.04 0.5 0.3 :); done
unset 'args[${#args[@]}-1]'
sox -n -r 11025 -b 16 -c 1 Assets/Audio/music.wav "${args[@]}" gain -14
