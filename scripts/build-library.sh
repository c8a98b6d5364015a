#!/usr/bin/env bash
# Builds the demo library (content/library) that the embedded content server serves, unless it is already built
# from the same sources. The build is deterministic, so a rebuild only costs time.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/library
# The pages' stored reference features come from the tracker's code (and the picture decoder), not the builder's own.
stamp=$( (find tools/ContentBuilder src/Quillora.Platform/Tracking src/Quillora.Platform/Media -name '*.cs' -o -name '*.csproj' | grep -v -E '/(bin|obj)/'; find content/books content/fonts content/packs -type f) \
  | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
if [ -f "$out/.source-stamp" ] && [ "$(cat "$out/.source-stamp")" = "$stamp" ] && [ -f "$out/catalog.json" ]; then
  exit 0
fi
echo "building the demo library into $out (about a minute)"
dotnet run --project tools/ContentBuilder -c Release -- library --out "$out"
echo "$stamp" > "$out/.source-stamp"
