# Sourced by ./play and ./test. Checks cheaply for what they need and installs missing Debian packages
# with apt-get when it can (as root, or through sudo without a password); otherwise it says exactly
# what to install and fails.

require_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "error: the .NET 10 SDK is not installed (no 'dotnet' on PATH); install it first." >&2
        return 1
    fi
}

# require_packages PACKAGE...
require_packages() {
    local missing=() package
    if ! command -v dpkg-query >/dev/null 2>&1; then
        echo "warning: not a Debian system; make sure these are installed: $*" >&2
        return 0
    fi
    for package in "$@"; do
        if [ "$(dpkg-query -W -f='${db:Status-Status}' "$package" 2>/dev/null)" != installed ]; then
            missing+=("$package")
        fi
    done
    [ ${#missing[@]} -eq 0 ] && return 0

    local as_root=()
    if [ "$(id -u)" -ne 0 ]; then
        if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
            as_root=(sudo -n)
        else
            echo "error: missing Debian packages: ${missing[*]}" >&2
            echo "install them with: sudo apt-get install ${missing[*]}" >&2
            return 1
        fi
    fi

    echo "installing missing Debian packages: ${missing[*]}"
    if ! { "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -q \
        && "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}"; } </dev/null
    then
        echo "error: apt-get could not install: ${missing[*]}" >&2
        echo "install them with: sudo apt-get install ${missing[*]}" >&2
        return 1
    fi
}

# Fonts for Latin and Chinese text, found through fontconfig, which the image library needs too.
PLAY_PACKAGES=(fonts-dejavu-core fonts-droid-fallback fontconfig libfontconfig1)
# A virtual X display with software OpenGL for the window tests.
TEST_PACKAGES=("${PLAY_PACKAGES[@]}" xvfb xauth libgl1-mesa-dri)

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
