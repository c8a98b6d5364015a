#!/usr/bin/env bash
# The tour of every book in the app's window under Xvfb (tests/Quillora.VisualTests/Tour), or of the books named:
#   scripts/tour.sh                 all fifteen books
#   scripts/tour.sh Lion Land       two of them
# Each book runs from a fresh data folder against the embedded content server; its log, script and pictures stay in
# artifacts/tour/BOOK/. A failure names the book, the page and the step (docs/TOUR.md).
set -euo pipefail
cd "$(dirname "$0")/.."
books="Rabbit Lion Wind Aladdin Sindrella Sheperd Sirene SleepingBeauty SnowWhite 3Pigs BootedCat Fox Land Sea Birds"
for book in "$@"; do
  if ! grep -qw -- "$book" <<<"$books"; then
    echo "tour.sh: \"$book\" is not a book; the books are: $books" >&2
    exit 2
  fi
done
scripts/setup.sh
dotnet build Quillora.slnx --no-restore --verbosity quiet
scripts/build-library.sh
QUILLORA_TOUR_BOOKS="$*" dotnet test tests/Quillora.VisualTests --no-build --filter "FullyQualifiedName~Quillora.VisualTests.Tour.TourTests" --logger "console;verbosity=normal"
