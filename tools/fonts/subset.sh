#!/bin/sh
# Rebuilds the game's fonts (src/IdleParty.Game/assets/fonts) from the system fonts, cut down to the
# characters the string table and the policy texts use. Re-run after changing stringDataList.json or 02_Data/Policy.
#   needs: apt-get install -y fonts-nanum fonts-noto-cjk fonts-thai-tlwg python3-fonttools
set -eu
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
py=${PYTHON:-/usr/bin/python3}
if ! "$py" -c "import fontTools" 2>/dev/null; then
    echo "fontTools missing: apt-get install -y python3-fonttools" >&2
    exit 1
fi
exec "$py" "$here/make_fonts.py" \
    --strings "$repo/src/IdleParty.Game/assets/02_Data/DataList/stringDataList.json" \
    --texts "$repo/src/IdleParty.Game/assets/02_Data/Policy" \
    --out "$repo/src/IdleParty.Game/assets/fonts" "$@"
