#!/usr/bin/env bash
# Renders the menu and its cards headless, in both themes at 540x960, 1000x640 and 400x900, for looking at:
#   tools/shell-screenshots.sh [OUT]     (default: artifacts/shell-screenshots)
#   GRIDFILL_SHOT_LANGUAGE=N tools/...   in the language of Language=N in preferences.txt (2 German, 8 Russian,
#                                        10 Japanese, ...; see Language.Id), the files named N-THEME-SIZE-CARD.png
# The data folder is made up for the pictures: 60 finished games in the history and a dozen recordings
# (only their last line, which is all the list reads).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-artifacts/shell-screenshots}
mkdir -p "$out"
dotnet build src/Gridfill.Desktop -v quiet -nologo >/dev/null
exe=src/Gridfill.Desktop/bin/Debug/net10.0/gridfill.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

make_data() {
  local data=$1
  mkdir -p "$data/replays"
  python3 - "$data" <<'PY'
import gzip, os, sys
data = sys.argv[1]
lines = ["gridfill-history 1 0 0 0 0"]
for i in range(60):
    score = 40 + (i * 53) % 310 + i * 4
    lines.append(f"2026-12-{10 + i // 6:02d}T{8 + i % 6:02d}:15:00Z {score} {score // 22} {120 + (i * 17) % 400}")
open(os.path.join(data, "history.txt"), "w").write("\n".join(lines) + "\n")
open(os.path.join(data, "preferences.txt"), "w").write("HighScore=12345\n")
import datetime
today = datetime.date.today()
days = [today - datetime.timedelta(days=d) for d in (0, 1, 2, 4, 5, 9)]
daily = ["gridfill-daily 1"] + [f"{d.isoformat()} {120 + d.day * 37 % 500} 1" for d in sorted(days)]
open(os.path.join(data, "daily.txt"), "w").write("\n".join(daily) + "\n")
for i in range(12):
    score = 12345 if i == 11 else 90 + (i * 71) % 400
    ending = {3: "closed", 7: "restarted"}.get(i, "over")
    suffix = {"closed": "_unfinished", "restarted": "_restarted"}.get(ending, "")
    name = f"2026-12-{12 + i // 4:02d}_{9 + i % 4:02d}-{10 + i:02d}-00_score-{score}{suffix}.replay.gz"
    frames = 3000 + i * 911
    with gzip.open(os.path.join(data, "replays", name), "wt") as f:
        f.write(f"end {frames} {score} {ending} {frames / 60:.3f}\n")
PY
}

language=${GRIDFILL_SHOT_LANGUAGE:-}
tag=${language:+$language-}

# speak DATA: the chosen language's line in the data folder's preferences.
speak() {
  [ -n "$language" ] || return 0
  mkdir -p "$1"
  echo "Language=$language" >>"$1/preferences.txt"
}

shots() { # theme size
  local theme=$1 size=$2 data="$work/$1-$2"
  make_data "$data"
  speak "$data"
  local prefix="$out/$tag$theme-$size"
  {
    echo "frames 5"
    [ "$theme" = dark ] && echo "key t" && echo "frames 60"
    echo "key escape"; echo "frames 2"; echo "screenshot $prefix-menu.png"
    echo "click MenuKeys"; echo "screenshot $prefix-keys.png"; echo "click CardBack"
    echo "click MenuReplays"; echo "screenshot $prefix-replays.png"; echo "click CardBack"
    echo "click MenuStatistics"; echo "screenshot $prefix-statistics.png"; echo "click CardBack"
    echo "click MenuDaily"; echo "screenshot $prefix-daily.png"; echo "click CardBack"
    echo "click MenuSettings"; echo "key left"; echo "key left"; echo "key left"; echo "screenshot $prefix-settings.png"; echo "click CardBack"; echo "click MenuContinue"
    echo "place 1 0 0"; echo "frames 30"; echo "key escape"; echo "click MenuNewGame"; echo "screenshot $prefix-confirm.png"
  } >"$work/script.txt"
  dotnet "$exe" --headless --seed 7 --size "$size" --data-dir "$data" --script "$work/script.txt" >/dev/null
}

review_shot() { # theme size: the coach's card after a whole recorded game with key moments
  local theme=$1 size=$2 data="$work/review-$1-$2"
  mkdir -p "$data"
  speak "$data"
  {
    echo "frames 1"
    [ "$theme" = dark ] && echo "click ChangeColor"
    tail -n +5 scripts/whole-game-7.txt
    echo "wait 3"; echo "screenshot $out/$tag$theme-$size-gameover.png"; echo "key h"; echo "frames 1"
    echo "dump $work/review.json" # a dump waits for the review
    echo "frames 2"; echo "screenshot $out/$tag$theme-$size-review.png"
  } >"$work/review.txt"
  dotnet "$exe" --headless --seed 7 --size "$size" --data-dir "$data" --script "$work/review.txt" >/dev/null
}

for theme in light dark; do
  for size in 540x960 1000x640 400x900; do
    shots "$theme" "$size"
    review_shot "$theme" "$size"
  done
done
ls "$out"
