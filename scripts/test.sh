#!/usr/bin/env bash
# Runs every test: installs missing system packages (the render smoke test needs a virtual display), then dotnet test.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
exec dotnet test Skyline.slnx "$@"
