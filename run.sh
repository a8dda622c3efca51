#!/usr/bin/env bash
# Starts the agent app. On the first run on a fresh Debian machine it installs the fonts the app draws its
# Chinese text and emoji with (fonts-noto-cjk, fonts-noto-color-emoji, fontconfig); later runs skip that.
# The app is published once into .build/run and started from there; it is published again only when a source
# file changed. Options are passed to the app (./run.sh --help lists them), except:
#   --install     installs the app for this user (menu entry, icons, the command agent-desk); see packaging/install.sh
#   --uninstall   removes what --install wrote
set -euo pipefail
cd "$(dirname "$0")"
source packaging/lib.sh

case "${1:-}" in
    --install) exec packaging/install.sh "${@:2}" ;;
    --uninstall) exec packaging/install.sh "$@" ;;
esac

mapfile -t need_apt < <(missing_font_packages)
apt_install run "${need_apt[@]}"

# What the published build was made from: every source file's path, time and size, and the publish settings (in
# packaging/lib.sh and here). A file changed, added or removed (a checkout, an edit) changes it and the next start
# publishes again.
build=.build/run
sources_state() {
    find app center platform server Directory.Build.props Directory.Packages.props global.json packaging/lib.sh run.sh \
        \( -name bin -o -name obj \) -prune -o -type f -printf '%p %T@ %s\n' | LC_ALL=C sort | md5sum
}
state=$(sources_state)
if [ ! -x "$build/AgentApp" ] || [ "$(cat "$build/.sources" 2>/dev/null)" != "$state" ]; then
    echo "run: publishing the app into $build"
    publish_app "$build" --self-contained false
    echo "$state" >"$build/.sources"
fi

exec "$build/AgentApp" "$@"
