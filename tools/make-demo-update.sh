#!/bin/sh
# Builds the demo's content update N: game/Updates/N laid over game/Assets, built, and packed by
# the content builder's update command against the shipped build (game/Assets/StreamingAssets/
# android, made by building the Player), its manifest signed with the development key.
#   tools/make-demo-update.sh [N] [OUT]     (defaults: 2, artifacts/updates)
# Serve OUT with the dev server (--http-updates OUT) and start the Player with
#   ZORVA_UPDATE_URL=http://127.0.0.1:PORT/updates/lanterns-N.manifest
set -eu
cd "$(dirname "$0")/.."
version="${1:-2}"
out="${2:-artifacts/updates}"
[ -d "game/Updates/$version" ] || { echo "no game/Updates/$version" >&2; exit 2; }
[ -f game/Assets/StreamingAssets/android/android ] || { echo "no shipped build: build src/Zorva.Player first" >&2; exit 2; }
dotnet build tools/Zorva.ContentBuilder -m:3 -v q >/dev/null
builder=tools/Zorva.ContentBuilder/bin/Debug/net10.0/Zorva.ContentBuilder.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/Assets" "$out"
(cd game/Assets && tar cf - --exclude=./StreamingAssets/android .) | (cd "$work/Assets" && tar xf -)
cp -R "game/Updates/$version/." "$work/Assets/"
dotnet "$builder" build --content "$work/Assets" --out "$work/build"
dotnet "$builder" update --build "$work/build" --previous game/Assets/StreamingAssets/android \
    --zip "$out/lanterns-$version.zip" --sign-key game/dev-keys/update-dev-key.private.pem \
    --content-version "$version" --min-host 1.0.0
