#!/usr/bin/env bash
# What the game and its tests need from Debian, and how they get it. Sourced
# by run.sh and test.sh; this is the one list of packages.
#
# A package is named as "name" or "name|other-name" where a later Debian
# release renamed it; the first one apt knows is installed.

# The game's window: OpenGL (Mesa, which also renders in software), X and sound.
TAVLIX_WINDOW_PACKAGES=(
  libgl1 libgl1-mesa-dri libglx-mesa0
  libegl1 libegl-mesa0
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  "libasound2|libasound2t64"                   # sound (the game runs silently without a device)
)

# The tests: the window's packages and a virtual X server for the window tests.
TAVLIX_DEBIAN_PACKAGES=(
  xvfb xauth
  "${TAVLIX_WINDOW_PACKAGES[@]}"
)

# Which script is speaking, in the lines printed below.
TAVLIX_SCRIPT_NAME="${TAVLIX_SCRIPT_NAME:-test.sh}"

# Prints the packages that are missing, one a line.
tavlix_missing_packages() {
  local entry alt found
  for entry in "${TAVLIX_DEBIAN_PACKAGES[@]}"; do
    found=0
    IFS='|' read -ra alts <<<"$entry"
    for alt in "${alts[@]}"; do
      if dpkg-query -W -f='${Status}' "$alt" 2>/dev/null | grep -q 'install ok installed'; then
        found=1
        break
      fi
    done
    [ "$found" -eq 1 ] || echo "$entry"
  done
  # The socket.io interoperability tests need Node and npm; they are
  # installed where those tests are required (CI) and skipped elsewhere.
  if [ "${TAVLIX_REQUIRE_INTEROP:-}" = "1" ] && { ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; }; then
    echo "nodejs"
    echo "npm"
  fi
  # The real-browser test of the payment pages' web view needs Chromium; it is
  # installed where that test is required (CI) and skipped elsewhere.
  if [ "${TAVLIX_REQUIRE_BROWSER:-}" = "1" ] && [ ! -x "${TAVLIX_BROWSER:-/usr/bin/chromium}" ]; then
    echo "chromium"
  fi
}

# Installs what is missing with apt-get (as root, or through sudo when it asks
# no password). Returns 1 with one line on stderr when it cannot.
tavlix_ensure_packages() {
  local missing
  mapfile -t missing < <(tavlix_missing_packages)
  [ "${#missing[@]}" -gt 0 ] || return 0

  if ! command -v apt-get >/dev/null 2>&1 || ! command -v dpkg-query >/dev/null 2>&1; then
    echo "${TAVLIX_SCRIPT_NAME}: missing packages: $(tavlix_plain_names "${missing[@]}") (install them with your system's package manager)" >&2
    return 1
  fi

  local -a sudo=()
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
      sudo=(sudo -n)
    else
      echo "${TAVLIX_SCRIPT_NAME}: missing packages: $(tavlix_plain_names "${missing[@]}"); install them with: sudo apt-get install $(tavlix_plain_names "${missing[@]}")" >&2
      return 1
    fi
  fi

  export DEBIAN_FRONTEND=noninteractive
  if ! "${sudo[@]}" apt-get update -qq >/dev/null; then
    echo "${TAVLIX_SCRIPT_NAME}: apt-get update failed; install these packages: $(tavlix_plain_names "${missing[@]}")" >&2
    return 1
  fi

  local -a names=()
  local entry alt chosen
  for entry in "${missing[@]}"; do
    chosen=""
    IFS='|' read -ra alts <<<"$entry"
    for alt in "${alts[@]}"; do
      if apt-cache show "$alt" >/dev/null 2>&1; then
        chosen="$alt"
        break
      fi
    done
    names+=("${chosen:-${alts[0]}}")
  done

  echo "${TAVLIX_SCRIPT_NAME}: installing ${names[*]}" >&2
  if ! "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${names[@]}" >/dev/null; then
    echo "${TAVLIX_SCRIPT_NAME}: apt-get could not install: ${names[*]}" >&2
    return 1
  fi

  mapfile -t missing < <(tavlix_missing_packages)
  if [ "${#missing[@]}" -gt 0 ]; then
    echo "${TAVLIX_SCRIPT_NAME}: still missing after install: $(tavlix_plain_names "${missing[@]}")" >&2
    return 1
  fi
}

# "a|b" entries shown by their first name.
tavlix_plain_names() {
  local out=() entry
  for entry in "$@"; do out+=("${entry%%|*}"); done
  echo "${out[*]}"
}
