#!/usr/bin/env bash
# Makes the photographed-style test set (about 1,500 JPEG frames with their ground truth) into artifacts/photoset,
# unless it is already there from the same generator and the same page images. Needs ImageMagick and python3;
# builds the demo library first when needed. Usage: tools/PhotoSet/make-photoset.sh [OUT]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-artifacts/photoset}
if ! convert -version 2>/dev/null | grep -q '^Version: ImageMagick'; then
  echo "make-photoset: needs ImageMagick's convert (apt-get install imagemagick)" >&2
  exit 1
fi
command -v python3 >/dev/null || { echo "make-photoset: needs python3" >&2; exit 1; }
scripts/build-library.sh
stamp=$( (find tools/PhotoSet -maxdepth 1 -type f; find content/library/packs -path '*/pages/*.png'; echo content/fonts/DejaVuSans.ttf) \
  | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
if [ -f "$out/.source-stamp" ] && [ "$(cat "$out/.source-stamp")" = "$stamp" ] && [ -f "$out/truth.tsv" ]; then
  exit 0
fi
echo "making the photographed-style test set into $out (a few minutes)"
rm -rf "$out.part"
jobs=$(( $(nproc) > 8 ? 8 : $(nproc) ))
python3 tools/PhotoSet/make_photoset.py --library content/library --books content/books \
  --font content/fonts/DejaVuSans.ttf --out "$out.part" --jobs "$jobs"
rm -rf "$out.part/work" "$out"
mv "$out.part" "$out"
echo "$stamp" > "$out/.source-stamp"
