#!/usr/bin/env bash
# Adds Sawdust Summit to this user's menu of applications, started from this folder (run it again after moving it).
set -euo pipefail
here="$(cd "$(dirname "$(readlink -f "${BASH_SOURCE[0]}")")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/sawdust\"|" -e "s|^Icon=.*|Icon=$here/sawdust-summit.png|" \
  "$here/sawdust-summit.desktop" >"$apps/sawdust-summit.desktop"
echo "Sawdust Summit is in your applications menu ($apps/sawdust-summit.desktop)"
