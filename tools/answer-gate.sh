#!/bin/sh
# Answers the developer gate of a running game: signs the token the gate logged and hands the signed
# link to the game running on that data folder. Usage: tools/answer-gate.sh TOKEN [DATA_DIR]
set -eu
token="$1"
here="$(cd "$(dirname "$0")/.." && pwd)"
desktop="$here/src/Desktop/bin/Release/net10.0/Desktop.dll"
[ -f "$desktop" ] || dotnet build "$here/src/Desktop" -c Release -nologo -v q
link="$(dotnet "$desktop" --sign-gate-token "$token")"
if [ $# -ge 2 ]; then
  exec dotnet "$desktop" --data-dir "$2" --deep-link "$link"
else
  exec dotnet "$desktop" --deep-link "$link"
fi
