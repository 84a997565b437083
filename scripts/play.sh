#!/usr/bin/env bash
# Starts the game: installs missing system packages, then runs it in a window, under a virtual display
# when this machine has none. Extra arguments go to the game (see docs/cli.md).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/Skyline -- --windowed "$@"
fi
exec dotnet run --project src/Skyline -- "$@"
