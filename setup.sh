#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for running and testing the project. Safe to run again:
# every step is skipped when its result is already there.
set -euo pipefail
cd "$(dirname "$0")"
source packaging/lib.sh

mapfile -t need_apt < <(missing_font_packages)
command -v Xvfb >/dev/null || need_apt+=(xvfb)
command -v xdotool >/dev/null || need_apt+=(xdotool)
command -v import >/dev/null || need_apt+=(imagemagick)
command -v node >/dev/null || need_apt+=(nodejs npm)
command -v gcc >/dev/null || need_apt+=(gcc libc6-dev)

# The desktop checks: a private session bus with a stand-in notification service, the validators of the desktop
# entry and the AppStream file, the Debian package's checker, strip for the package's native libraries, file for
# the icons' sizes and xprop for the window's class.
command -v dbus-daemon >/dev/null || need_apt+=(dbus-daemon)
command -v desktop-file-validate >/dev/null || need_apt+=(desktop-file-utils)
command -v appstreamcli >/dev/null || need_apt+=(appstream)
command -v xprop >/dev/null || need_apt+=(x11-utils)
command -v lintian >/dev/null || need_apt+=(lintian)
command -v strip >/dev/null || need_apt+=(binutils)
command -v file >/dev/null || need_apt+=(file)

apt_install setup "${need_apt[@]}"

for dir in tests/interop bench/js; do
  if [ -f "$dir/package-lock.json" ] && [ ! -d "$dir/node_modules" ]; then
    echo "setup: npm ci in $dir"
    (cd "$dir" && npm ci --no-audit --no-fund --silent)
  fi
done

dotnet restore AgentDesk.slnx --verbosity quiet
