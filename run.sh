#!/usr/bin/env bash
# Starts the agent app. On the first run on a fresh Debian machine it installs the fonts the app draws its
# Chinese text and emoji with (fonts-noto-cjk, fonts-noto-color-emoji, fontconfig); later runs skip that.
# Options are passed to the app: ./run.sh --help lists them.
set -euo pipefail
cd "$(dirname "$0")"

need_apt=()
command -v fc-list >/dev/null || need_apt+=(fontconfig)
fc-list 2>/dev/null | grep -qi 'Noto Sans CJK' || need_apt+=(fonts-noto-cjk)
fc-list 2>/dev/null | grep -qi 'Noto Color Emoji' || need_apt+=(fonts-noto-color-emoji)
if [ ${#need_apt[@]} -gt 0 ]; then
  echo "run: installing ${need_apt[*]} (first run only)"
  SUDO=""
  [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need_apt[@]}"
fi

exec dotnet run --project app -c Release -- "$@"
