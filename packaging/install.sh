#!/usr/bin/env bash
# Installs the app for the current user, or removes it again:
#   packaging/install.sh              (./run.sh --install)
#   packaging/install.sh --uninstall  (./run.sh --uninstall)
# The install publishes a self-contained build into ~/.local/lib/agent-desk and adds the command
# ~/.local/bin/agent-desk, the menu entry, the icons of the hicolor theme and the AppStream file under
# $XDG_DATA_HOME (~/.local/share). Every file and folder it made is listed in ~/.local/lib/agent-desk/.installed,
# and --uninstall removes exactly those. The app's settings, data and stored password are not touched by either.
# Installing over an earlier install removes that one first.
set -euo pipefail
cd "$(dirname "$0")/.."
source packaging/lib.sh

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/$APP_COMMAND
bin=$HOME/.local/bin
manifest=$lib/.installed

uninstall() {
    [ -f "$manifest" ] || { echo "install: $APP_COMMAND is not installed for this user ($manifest is missing)"; return 0; }
    local entries entry
    mapfile -t entries <"$manifest"
    # Files first (the list itself among them), then the folders the install made, deepest first (the order of
    # the list); a folder that holds anything else stays.
    for entry in "${entries[@]}"; do
        [ "${entry:0:2}" = "f " ] && rm -f -- "${entry:2}"
    done
    for entry in "${entries[@]}"; do
        [ "${entry:0:2}" = "d " ] && { rmdir -- "${entry:2}" 2>/dev/null || true; }
    done
    echo "install: removed $APP_COMMAND"
}

if [ "${1:-}" = "--uninstall" ]; then
    uninstall
    exit 0
fi
[ $# -eq 0 ] || { echo "usage: $0 [--uninstall]" >&2; exit 2; }

mapfile -t need_apt < <(missing_font_packages)
apt_install install "${need_apt[@]}"
[ -f "$manifest" ] && uninstall
for path in "$lib" "$bin/$APP_COMMAND" "$data_home/applications/$APP_ID.desktop"; do
    if [ -e "$path" ] || [ -L "$path" ]; then
        echo "install: $path exists and was not made by this script; move it away first" >&2
        exit 1
    fi
done

written=()
made_dirs=()
# make_dir DIR: makes DIR and every missing parent, remembering those it made.
make_dir() {
    local dir=$1 missing=()
    while [ ! -d "$dir" ]; do
        missing=("$dir" "${missing[@]}")
        dir=$(dirname "$dir")
    done
    for dir in "${missing[@]}"; do
        mkdir -- "$dir"
        made_dirs+=("$dir")
    done
}
# put SOURCE TARGET: copies a file (or, with SOURCE "-", standard input) to TARGET.
put() {
    make_dir "$(dirname "$2")"
    if [ "$1" = - ]; then cat >"$2"; else cp -- "$1" "$2"; fi
    written+=("$2")
}

# The list of what was written, its folders deepest first, so that each is empty before its parent is removed.
# Written at the end, and also when the install fails half-way, so that --uninstall can take back that half.
write_manifest() {
    [ -d "$lib" ] || return 0
    {
        printf 'f %s\n' "${written[@]}" "$manifest"
        find "$lib" -type f ! -path "$manifest" -printf 'f %p\n'
        { printf '%s\n' "${made_dirs[@]}"; find "$lib" -mindepth 1 -type d; } | awk '{ print length($0) " d " $0 }' | sort -rn | cut -d' ' -f2-
    } >"$manifest"
}
icons=$(mktemp -d)
trap 'status=$?; rm -rf "$icons"; [ $status -eq 0 ] || { write_manifest; echo "install: failed; ./run.sh --uninstall removes what was written" >&2; }' EXIT

echo "install: publishing a self-contained build into $lib"
make_dir "$lib"
publish_app "$lib" --self-contained true

make_dir "$bin"
ln -s -- "$lib/AgentApp" "$bin/$APP_COMMAND"
written+=("$bin/$APP_COMMAND")
put - "$data_home/applications/$APP_ID.desktop" < <(desktop_entry_text "$bin/$APP_COMMAND")
put - "$data_home/metainfo/$APP_ID.metainfo.xml" < <(metainfo_text)
"$lib/AgentApp" icons "$icons" >/dev/null
while IFS= read -r -d '' png; do
    put "$png" "$data_home/icons/${png#"$icons"/}"
done < <(find "$icons" -name '*.png' -print0)

write_manifest
echo "install: $APP_COMMAND installed: the menu entry \"$(sed -n 's/^Name=//p' "packaging/$APP_ID.desktop")\", or the command $bin/$APP_COMMAND"
case ":$PATH:" in
    *":$bin:"*) ;;
    *) echo "install: $bin is not on your PATH; the menu entry works all the same" ;;
esac
