#!/usr/bin/env bash
# Builds everything and runs every test project. The window smoke test needs
# an X display; without one the tests run under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"

dotnet build Tavlix.slnx -c Release -nologo -v quiet

run_tests() {
  dotnet test Tavlix.slnx -c Release --no-build -nologo "$@"
}

log="$(mktemp)"
trap 'rm -f "$log"' EXIT
status=0
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run_tests); run_tests $*" 2>&1 | tee "$log" || status=$?
else
  run_tests "$@" 2>&1 | tee "$log" || status=$?
fi

# One closing line over all test projects.
passed=$( (grep -oE 'Passed: +[0-9]+' "$log" || true) | awk '{s+=$2} END {print s+0}')
failed=$( (grep -oE 'Failed: +[0-9]+' "$log" || true) | awk '{s+=$2} END {print s+0}')
echo "tests: ${passed} passed, ${failed} failed"
if [ "$status" -eq 0 ] && [ "$failed" -gt 0 ]; then status=1; fi
exit "$status"
