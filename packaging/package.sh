#!/usr/bin/env bash
# Builds the Debian package dist/agent-desk_VERSION_amd64.deb with dpkg-deb: the self-contained build under
# /opt/agent-desk, the command /usr/bin/agent-desk, the menu entry, the hicolor icons and the AppStream file.
# It depends on the fonts the app draws with and the libraries its window and runtime load, so that
# `sudo apt install ./dist/agent-desk_VERSION_amd64.deb` gives a working app on a fresh Debian machine.
# Usage: packaging/package.sh [OUTPUT_DIR] (default dist).
set -euo pipefail
cd "$(dirname "$0")/.."
source packaging/lib.sh
out=${1:-dist}
for tool in dpkg-deb strip; do
    command -v "$tool" >/dev/null || { echo "package: needs $tool (Debian's dpkg and binutils)" >&2; exit 1; }
done

root=.build/deb/root
rm -rf .build/deb
mkdir -p "$root/DEBIAN" "$root/opt" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" \
    "$root/usr/share/icons" "$root/usr/share/doc/$APP_COMMAND"
echo "package: publishing a self-contained build"
publish_app "$root/opt/$APP_COMMAND" --self-contained true -p:DebugType=none -p:GenerateDocumentationFile=false
# What only a developer's debugger loads, left out of a user's package.
rm -f "$root/opt/$APP_COMMAND"/libmscordaccore.so "$root/opt/$APP_COMMAND"/libmscordbi.so \
    "$root/opt/$APP_COMMAND"/libcoreclrtraceptprovider.so "$root/opt/$APP_COMMAND"/createdump
# The vendors' native libraries come with their symbols; the runtime's own are stripped already.
strip --strip-unneeded "$root/opt/$APP_COMMAND"/libSDL3.so "$root/opt/$APP_COMMAND"/libSkiaSharp.so "$root/opt/$APP_COMMAND"/libe_sqlite3.so
ln -s "/opt/$APP_COMMAND/AgentApp" "$root/usr/bin/$APP_COMMAND"
desktop_entry_text "$APP_COMMAND" >"$root/usr/share/applications/$APP_ID.desktop"
metainfo_text >"$root/usr/share/metainfo/$APP_ID.metainfo.xml"
"$root/opt/$APP_COMMAND/AgentApp" icons "$root/usr/share/icons" >/dev/null

cat >"$root/usr/share/doc/$APP_COMMAND/copyright" <<COPYRIGHT
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: $APP_COMMAND

Files: *
Copyright: the Agent Desk developers
License: proprietary
 All rights reserved. The bundled .NET runtime is MIT-licensed (Microsoft); SDL3 (zlib licence), SkiaSharp
 (MIT), SQLite (public domain) and Tmds.DBus.Protocol (MIT) are bundled under their own licences.
COPYRIGHT
printf '%s (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Agent Desk <agent-desk@agentdesk.org>  %s\n' \
    "$APP_COMMAND" "$APP_VERSION" "$APP_VERSION" "$(date -R -d "$(git log -1 --format=%cI 2>/dev/null || date -Iseconds)")" \
    | gzip -9n >"$root/usr/share/doc/$APP_COMMAND/changelog.gz"

mkdir -p "$root/usr/share/man/man1" "$root/usr/share/lintian/overrides"
cat <<MAN | gzip -9n >"$root/usr/share/man/man1/$APP_COMMAND.1.gz"
.TH AGENT-DESK 1 "" "$APP_VERSION" "User Commands"
.SH NAME
agent-desk \- room-card agent desk for the agents of a games operator
.SH SYNOPSIS
.B agent-desk
[\fIOPTIONS\fR]
.SH DESCRIPTION
Opens the app's window: agents sign in and see their room-card balance and sales, look up players and
sub-agents, give and take back room cards and browse the sales records. With no operator configured the app
runs an embedded reference server with demo accounts.
.B agent-desk --help
lists the options; settings are read from
.I ~/.config/agent-desk/settings.json
and data kept in
.IR ~/.local/share/agent-desk/ .
MAN
# A self-contained program of its own vendor, not a package of the archive: /opt is where such a program goes,
# and the libraries inside the vendors' native builds come with them.
cat >"$root/usr/share/lintian/overrides/$APP_COMMAND" <<OVERRIDES
$APP_COMMAND: dir-or-file-in-opt *
$APP_COMMAND: embedded-library * [opt/$APP_COMMAND/libSkiaSharp.so]
$APP_COMMAND: embedded-library zlib [opt/$APP_COMMAND/libSystem.IO.Compression.Native.so]
OVERRIDES

# Fonts: Chinese text and emoji. Libraries: the runtime's (C++, ICU for culture-aware text, OpenSSL for https),
# SkiaSharp's fontconfig, and the X11 ones SDL loads when it opens the window; Wayland's are recommended.
cat >"$root/DEBIAN/control" <<CONTROL
Package: $APP_COMMAND
Version: $APP_VERSION
Architecture: amd64
Maintainer: Agent Desk <agent-desk@agentdesk.org>
Installed-Size: $(du -sk "$root" | cut -f1)
Depends: fonts-noto-cjk, fonts-noto-color-emoji, fontconfig, libfontconfig1, libc6, libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64, libx11-6, libxext6, libxcursor1, libxi6, libxfixes3, libxrandr2
Recommends: libwayland-client0, libwayland-cursor0, libwayland-egl1, libxkbcommon0, libdecor-0-0, libegl1, libxss1, libsecret-tools
Section: misc
Priority: optional
Homepage: https://agentdesk.org/
Description: room-card agent desk for the agents of a games operator
 Agents sign in and see their room-card balance and sales, look up players
 and sub-agents, give and take back room cards, pay cashback, browse the
 sales records and follow the operating figures. The app speaks the
 SmartFoxServer 2X binary protocol and brings an embedded reference server
 for trying it out.
CONTROL

find "$root" -type d -exec chmod 755 {} +
find "$root" -type f -exec chmod 644 {} +
chmod 755 "$root/opt/$APP_COMMAND/AgentApp"
mkdir -p "$out"
deb="$out/${APP_COMMAND}_${APP_VERSION}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "$deb"
