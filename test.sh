#!/usr/bin/env bash
# Builds everything and runs every test project. It first installs the Debian
# packages the tests need (the window tests run under a virtual X server) and
# stops with one line naming them when it cannot.
set -euo pipefail
cd "$(dirname "$0")"

# shellcheck source=scripts/ensure-deps.sh
source scripts/ensure-deps.sh
tavlix_ensure_packages || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

dotnet build Tavlix.slnx -c Release -nologo -v quiet

log="$(mktemp)"
trap 'rm -f "$log"' EXIT
status=0
# Always a virtual display of our own on a free number (-a), so two runs at
# once never share one and no window opens on the developer's screen.
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Tavlix.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?

# One closing line over all test projects.
passed=$( (grep -oE 'Passed: +[0-9]+' "$log" || true) | awk '{s+=$2} END {print s+0}')
failed=$( (grep -oE 'Failed: +[0-9]+' "$log" || true) | awk '{s+=$2} END {print s+0}')
echo "tests: ${passed} passed, ${failed} failed"
if [ "$status" -eq 0 ] && [ "$failed" -gt 0 ]; then status=1; fi
exit "$status"
