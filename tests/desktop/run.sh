#!/usr/bin/env bash
# Checks of the scripts that start, install and package the app, run from the repository as a user would:
#   - the font check runs no apt on a machine that has the fonts (stand-ins of apt-get and sudo first on the PATH
#     record any call), also when fontconfig's list is long enough for an early reader to break the pipe;
#   - ./run.sh publishes once, then starts the built program without dotnet, and publishes again after a source
#     file changed;
#   - ./run.sh --install in a fresh HOME: the files it writes, validated; the installed command opens the login
#     screen under a private Xvfb with the window's class and icon; --uninstall removes exactly what was written and
#     leaves the app's settings and data and anything else in the same folders;
#   - the Debian package: its control file, its files, its desktop entry and AppStream file, lintian.
# Needs what ./setup.sh installs. Prints "desktop checks: N passed, N failed"; exits 1 when a check failed.
set -uo pipefail
REPO=$(cd "$(dirname "$0")/../.." && pwd)
cd "$REPO"
source packaging/lib.sh
source bench/app-lib.sh

passed=0 failed=0
check() { # check NAME COMMAND...: one check, by the command's exit code
    local name=$1
    shift
    if "$@"; then
        passed=$((passed + 1))
    else
        failed=$((failed + 1))
        echo "FAIL: $name" >&2
    fi
}

work=$(mktemp -d "${TMPDIR:-/tmp}/agent-desk-checks.XXXXXX")
trap 'stop_started; rm -rf -- "$work"' EXIT
real_dotnet=$(command -v dotnet)
# A HOME of its own must not make dotnet fetch the packages again or write its first-run files there.
unset XDG_DATA_HOME XDG_CONFIG_HOME XDG_STATE_HOME XDG_CACHE_HOME
export NUGET_PACKAGES=${NUGET_PACKAGES:-$HOME/.nuget/packages} DOTNET_CLI_HOME=${DOTNET_CLI_HOME:-$HOME}

# Stand-ins first on the PATH: apt-get, sudo and dotnet record each call (dotnet then runs the real one).
stand_ins=$work/bin
mkdir -p "$stand_ins"
for tool in apt-get sudo; do
    printf '#!/bin/sh\necho "%s $*" >>"$CALLS"\n' "$tool" >"$stand_ins/$tool"
done
printf '#!/bin/sh\necho "dotnet $*" >>"$CALLS"\nexec "%s" "$@"\n' "$real_dotnet" >"$stand_ins/dotnet"
chmod +x "$stand_ins"/*

# calls FILE COMMAND...: runs COMMAND with the stand-ins, its calls recorded in FILE (made empty first).
calls() {
    local file=$1
    shift
    : >"$file"
    CALLS=$file PATH="$stand_ins:$PATH" "$@"
}
no_apt() { ! grep -E '^(apt-get|sudo) ' "$1" >&2; }
is_empty() { [ ! -s "$1" ] || { echo "recorded: $(cat "$1")" >&2; return 1; }; }
has_line() { grep -q -- "$2" "$1" || { echo "no \"$2\" in: $(cat "$1")" >&2; return 1; }; }
quiet() { local out; out=$("$@" 2>&1) || { echo "$out" >&2; return 1; }; }
is_usage() { grep -q -- '--domain-suffix' "$1" || { echo "not the app's usage: $(head -3 "$1")" >&2; return 1; }; }

echo "== start without a build"
calls "$work/first.calls" ./run.sh --help >"$work/first.out" 2>&1
check "the first start prints the app's usage" is_usage "$work/first.out"
calls "$work/second.calls" ./run.sh --help >"$work/second.out" 2>&1
check "the second start runs no dotnet" is_empty "$work/second.calls"
check "the second start runs the built program" is_usage "$work/second.out"
touch app/Program.cs
calls "$work/changed.calls" ./run.sh --help >"$work/changed.out" 2>&1
check "a changed source file publishes again" has_line "$work/changed.calls" "dotnet publish"
check "the start after the change runs the new build" is_usage "$work/changed.out"

echo "== the font check"
# fc-list stand-ins: the fonts at the head of a list long enough that grep -q would leave fc-list writing into a
# closed pipe; and a machine without the fonts, where the check must call apt (the stand-ins see it).
fonts_dir=$work/fonts
mkdir -p "$fonts_dir/long" "$fonts_dir/none"
printf '#!/bin/sh\necho "Noto Sans CJK SC"; echo "Noto Color Emoji"; seq 1 200000 | sed "s/^/Family /"\n' >"$fonts_dir/long/fc-list"
printf '#!/bin/sh\necho "DejaVu Sans"\n' >"$fonts_dir/none/fc-list"
chmod +x "$fonts_dir"/*/fc-list
for script in ./run.sh ./setup.sh; do
    args=()
    [ "$script" = ./run.sh ] && args=(--help)
    calls "$work/fonts.calls" "$script" "${args[@]}" >/dev/null 2>&1
    check "$script on this machine (it has the fonts) runs no apt" no_apt "$work/fonts.calls"
    calls "$work/fonts.calls" env PATH="$fonts_dir/long:$stand_ins:$PATH" "$script" "${args[@]}" >/dev/null 2>&1
    check "$script with a long font list runs no apt" no_apt "$work/fonts.calls"
done
calls "$work/fonts.calls" env PATH="$fonts_dir/none:$stand_ins:$PATH" ./run.sh --help >/dev/null 2>&1
check "a machine without the fonts installs them" has_line "$work/fonts.calls" "install .*fonts-noto-cjk fonts-noto-color-emoji"

echo "== install and uninstall for one user"
home=$work/home
data=$home/.local/share
mkdir -p "$home/.config/agent-desk" "$data/icons/hicolor/48x48/apps"
echo '{"debug": true}' >"$home/.config/agent-desk/settings.json"
echo "another app's icon" >"$data/icons/hicolor/48x48/apps/another.png"
# The folders the app itself writes (settings, data, caches) are the app's, not the install's; NuGet's own folder
# is the build tool's, which the install's publish runs.
home_list() { (cd "$home" && find . | LC_ALL=C sort | grep -v -e '^\./\.config/agent-desk/' -e '^\./\.local/share/agent-desk' -e '^\./\.cache' -e '^\./\.local/share/NuGet'); }
home_list >"$work/before.list"
HOME=$home ./run.sh --install >"$work/install.out" 2>&1
check "the install succeeds" has_line "$work/install.out" "installed"
launcher=$home/.local/bin/$APP_COMMAND
entry=$data/applications/$APP_ID.desktop
check "the command agent-desk is on ~/.local/bin" test -x "$launcher"
check "the desktop entry is valid" quiet desktop-file-validate "$entry"
check "the desktop entry starts the installed command" has_line "$entry" "^Exec=$launcher$"
check "the desktop entry names the window's class" has_line "$entry" "^StartupWMClass=$APP_ID$"
check "the AppStream file is valid" quiet appstreamcli validate --no-net "$data/metainfo/$APP_ID.metainfo.xml"
icon_sizes() {
    local size
    for size in 16 24 32 48 64 128 256 512; do
        file "$data/icons/hicolor/${size}x$size/apps/$APP_ID.png" | grep -q "PNG image data, $size x $size," \
            || { echo "no $size x $size icon" >&2; return 1; }
    done
}
check "the icons are PNGs at the usual sizes" icon_sizes

start_xvfb
app_home_log=$data/agent-desk/logs/app.log
(cd "$home" && exec env HOME="$home" SDL_RENDER_DRIVER=software AGENT_DESK_TRACE_FRAMES=1 "$launcher" \
    >"$work/app.out" 2>&1) &
APP_PID=$!
STARTED_PIDS+=("$APP_PID")
window_class() {
    local w
    # The login screen can sign in once the game zone's sign-in of the embedded server went out.
    wait_for_line "$app_home_log" "first frame after" 60 >/dev/null \
        && wait_for_line "$app_home_log" "已经发送 Login(tambermajiang)" 60 >/dev/null \
        || { tail -n 20 "$app_home_log" "$work/app.out" >&2; return 1; }
    w=$(xdotool search --class "^$APP_ID\$" 2>/dev/null | head -n1)
    [ -n "$w" ] || { echo "no window of class $APP_ID" >&2; return 1; }
    xprop -id "$w" WM_CLASS _NET_WM_ICON >"$work/xprop.out" 2>&1
    grep -q "WM_CLASS(STRING) = .*\"$APP_ID\"" "$work/xprop.out" || { cat "$work/xprop.out" >&2; return 1; }
    grep -q "Icon (64 x 64)" "$work/xprop.out" || { echo "no 64 x 64 window icon" >&2; return 1; }
    sleep 0.5
    import -display "$DISPLAY" -window "$w" "${TMPDIR:-/tmp}/agent-desk-installed-login.png" 2>/dev/null || true
}
check "the installed command opens the login screen, its window of class $APP_ID with the icon" window_class
echo "   login screen: ${TMPDIR:-/tmp}/agent-desk-installed-login.png"
stop_app
stop_started

(cd "$home" && find "$home/.config/agent-desk" "$data/agent-desk" -type f -exec md5sum {} + | LC_ALL=C sort) >"$work/kept.sums"
HOME=$home ./run.sh --uninstall >"$work/uninstall.out" 2>&1
home_list >"$work/after.list"
check "the uninstall removes exactly what the install wrote" diff "$work/before.list" "$work/after.list"
kept() { (cd "$home" && md5sum -c --quiet "$work/kept.sums") && [ -s "$work/kept.sums" ]; }
check "the app's settings and data are untouched" kept

echo "== the Debian package"
packaging/package.sh "$work/dist" >"$work/package.out" 2>&1
deb=$work/dist/${APP_COMMAND}_${APP_VERSION}_amd64.deb
check "the package is built" test -f "$deb"
dpkg-deb -f "$deb" >"$work/control" 2>&1
check "the control file names the package, version and architecture" \
    grep -qz "Package: $APP_COMMAND.*Version: $APP_VERSION.*Architecture: amd64" "$work/control"
check "the package depends on the fonts the app draws with" grep -qE '^Depends:.*fonts-noto-cjk.*fonts-noto-color-emoji' "$work/control"
dpkg-deb -c "$deb" | awk '{ print $6 }' >"$work/contents"
contains() {
    local path
    for path in ./opt/$APP_COMMAND/AgentApp ./usr/bin/$APP_COMMAND ./usr/share/applications/$APP_ID.desktop \
        ./usr/share/metainfo/$APP_ID.metainfo.xml ./usr/share/icons/hicolor/48x48/apps/$APP_ID.png \
        ./usr/share/icons/hicolor/256x256/apps/$APP_ID.png; do
        grep -qxF "$path" "$work/contents" || { echo "missing from the package: $path" >&2; return 1; }
    done
}
check "the package holds the build, the command, the menu entry, the AppStream file and the icons" contains
dpkg-deb -x "$deb" "$work/deb-root"
check "the package's command leads to the build" test "$(readlink "$work/deb-root/usr/bin/$APP_COMMAND")" = "/opt/$APP_COMMAND/AgentApp"
check "the package's desktop entry is valid" quiet desktop-file-validate "$work/deb-root/usr/share/applications/$APP_ID.desktop"
check "the package's AppStream file is valid" quiet appstreamcli validate --no-net "$work/deb-root/usr/share/metainfo/$APP_ID.metainfo.xml"
check "the built package starts" is_usage <("$work/deb-root/opt/$APP_COMMAND/AgentApp" --help 2>&1)
lintian_clean() {
    lintian --tag-display-limit 0 "$deb" >"$work/lintian.out" 2>&1
    ! grep -E '^[EW]: ' "$work/lintian.out" || return 1
}
check "lintian finds nothing" lintian_clean

echo "desktop checks: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
