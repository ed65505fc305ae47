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

# The official socket.io peers of the interoperability tests (Node), installed
# from their lock file before any test needs them.
have_node=0
if command -v node >/dev/null 2>&1 && command -v npm >/dev/null 2>&1; then
  (cd tests/interop && npm ci --no-audit --no-fund --loglevel=error) && have_node=1
fi

log="$(mktemp)"
trap 'rm -f "$log"' EXIT
status=0
# Always a virtual display of our own on a free number (-a), so two runs at
# once never share one and no window opens on the developer's screen.
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Tavlix.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?

# The game server spoken to by the official socket.io peers (Node). Without
# Node they are skipped, unless TAVLIX_REQUIRE_INTEROP=1 (CI) makes that a failure.
interop_log="$(mktemp)"
trap 'rm -f "$log" "$interop_log"' EXIT
if [ "$have_node" = 1 ]; then
  (
    cd tests/interop &&
    TAVLIX_SERVER_DLL="$PWD/../../src/Tavlix.LocalServer/bin/Release/net10.0/Tavlix.LocalServer.dll" \
      node --test --test-reporter=spec
  ) 2>&1 | tee "$interop_log" || status=1
elif [ "${TAVLIX_REQUIRE_INTEROP:-}" = "1" ]; then
  echo "test.sh: the interoperability tests need Node and npm, and TAVLIX_REQUIRE_INTEROP=1 requires them" >&2
  status=1
else
  echo "test.sh: Node not found: the socket.io interoperability tests were skipped" >&2
fi

# One closing line over all test projects.
passed=$( (grep -oE 'Passed: +[0-9]+' "$log" || true) | awk '{s+=$2} END {print s+0}')
failed=$( (grep -oE 'Failed: +[0-9]+' "$log" || true) | awk '{s+=$2} END {print s+0}')
passed=$((passed + $( (grep -oE '^ℹ pass [0-9]+' "$interop_log" || true) | awk '{s+=$3} END {print s+0}')))
failed=$((failed + $( (grep -oE '^ℹ fail [0-9]+' "$interop_log" || true) | awk '{s+=$3} END {print s+0}')))
echo "tests: ${passed} passed, ${failed} failed"
if [ "$status" -eq 0 ] && [ "$failed" -gt 0 ]; then status=1; fi
exit "$status"
