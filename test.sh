#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under a virtual screen
# (Xvfb), which is installed through apt-get when it is missing. Texts need the fonts of
# docs/fonts.md (DejaVu and Noto CJK), installed the same way when fontconfig does not list them,
# and the release tests need nginx, installed the same way when it is missing.
set -euo pipefail
cd "$(dirname "$0")"

# Installs Debian packages the tests need, with sudo when not run as root.
install_packages() {
  local sudo=()
  if [[ "$(id -u)" -ne 0 ]]; then
    sudo=(sudo)
  fi
  "${sudo[@]}" apt-get update -qq
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@"
}

fonts="$(fc-list : family 2>/dev/null || true)"
if [[ "$fonts" != *"Noto Sans CJK"* || "$fonts" != *"DejaVu Sans"* ]]; then
  echo "test.sh: installing the fonts of the interface tests" >&2
  install_packages fontconfig fonts-dejavu-core fonts-noto-cjk
fi

# The quick-input window tests tap and click through the X server's test input.
if [[ "${TOLVI_SKIP_WINDOW_TESTS:-}" != "1" ]] && ! command -v xdotool >/dev/null 2>&1; then
  echo "test.sh: installing xdotool for the window tests" >&2
  install_packages xdotool
fi

# The release tests serve content from a real nginx, as a static host does.
if [[ ! -x /usr/sbin/nginx ]] && ! command -v nginx >/dev/null 2>&1; then
  echo "test.sh: installing nginx for the release tests" >&2
  install_packages nginx
fi

if [[ -n "${DISPLAY:-}" || "${TOLVI_SKIP_WINDOW_TESTS:-}" == "1" ]]; then
  exec dotnet test Tolvi.slnx "$@"
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "test.sh: installing xvfb for the window tests" >&2
  install_packages xvfb
fi

exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Tolvi.slnx "$@"
