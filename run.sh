#!/usr/bin/env bash
# Runs the game. It first installs the Debian libraries its window needs
# (OpenGL, X and sound) and stops with one line naming them when it cannot.
# Options go to the game: ./run.sh --practice 4
set -euo pipefail
cd "$(dirname "$0")"

TAVLIX_SCRIPT_NAME=run.sh
# shellcheck source=scripts/ensure-deps.sh
source scripts/ensure-deps.sh
TAVLIX_DEBIAN_PACKAGES=("${TAVLIX_WINDOW_PACKAGES[@]}")
unset TAVLIX_REQUIRE_INTEROP
tavlix_ensure_packages || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
exec dotnet run --project src/Tavlix.Desktop -c Release -- "$@"
