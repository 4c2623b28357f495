#!/usr/bin/env python3
"""Kill run: several games on one data folder, killed at random instants, then the folder is checked.

Five processes share one data folder: headless bots and real windows (under Xvfb), each playing a whole
game from scripts/ with a dump after every command, and each killed with SIGKILL at a random instant (a
few are closed cleanly instead), then started again, for the time asked. Afterwards:

  - the best on disk equals the highest best any process reported,
  - every line of the log (and the previous log) is whole: one UTC stamp, then its text,
  - no temporary file is left once a game has started again,
  - every recording in replays/ plays headless, and a journal left by a killed window is taken up.

With --two-windows, two plain windows (each continuing what it finds) play one folder with a bot that
plays any board, and one of them at a time is killed at a random instant: between moves, with a move on
its way, or mid-drag within 0.6 s of a clear. After each kill the window starts again with a plain launch,
and its first frame must show its own game as it stood after its last placed move (or the move before, when
the kill came before that move reached the disk; or the move on its way, when it did), never the other
window's game, never a piece in hand.

Usage (builds first unless --no-build; re-runs itself under .ci/with-xvfb.sh, on an Xvfb display of
:470-:533, when there is no display):

  .ci/kill-run.py [--seconds 180] [--kills 150] [--processes 5] [--windows 2] [--seed 1] [--keep]
  .ci/kill-run.py --two-windows [--kills 150] [--seed 1] [--keep]

Exit code 0 when every check holds; the figures are printed either way.
"""
import argparse
import glob
import gzip
import json
import os
import random
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Gridfill.Desktop", "bin", "Debug", "net10.0", "gridfill.dll")
STAMP = re.compile(r"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z")
WHOLE = re.compile(r"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z [^\x00]*$")


def parse():
    p = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    p.add_argument("--seconds", type=float, default=180)
    p.add_argument("--kills", type=int, default=150, help="keep going past --seconds until this many kills")
    p.add_argument("--processes", type=int, default=5)
    p.add_argument("--windows", type=int, default=2)
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--keep", action="store_true", help="keep the data folder")
    p.add_argument("--no-build", action="store_true")
    p.add_argument("--two-windows", action="store_true", help="two plain windows, killed one at a time, each checked to continue its own game")
    return p.parse_args()


def scripts():
    games = []
    for path in sorted(glob.glob(os.path.join(ROOT, "scripts", "whole-game-*.txt"))):
        seed = int(re.search(r"whole-game-(\d+)", path).group(1))
        lines = [l.rstrip("\n") for l in open(path) if l.strip() and not l.startswith("#")]
        games.append((seed, lines))
    return games


class Slot(threading.Thread):
    """One process at a time on the folder: started, fed its game a command at a time, killed or closed."""

    def __init__(self, index, window, data, args, totals, lock, deadline):
        super().__init__(daemon=True)
        self.index, self.window, self.data, self.args = index, window, data, args
        self.totals, self.lock, self.deadline = totals, lock, deadline
        self.random = random.Random(args.seed * 1000 + index)
        self.games = scripts()
        self.failures = []

    def command_line(self, seed):
        line = ["dotnet", GAME, "--seed", str(seed), "--data-dir", self.data, "--script", "-", "--dump", "-"]
        if self.window:
            return line + ["--new-game", "--size", "540x960"]
        return line[:2] + ["--headless"] + line[2:]

    def run(self):
        env = dict(os.environ)
        if self.window:
            env["SDL_VIDEO_DRIVER"] = "x11"
        else:
            for name in ("DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEO_DRIVER"):
                env.pop(name, None)
        while True:
            with self.lock:
                done = time.time() >= self.deadline and self.totals["kills"] >= self.args.kills
            if done:
                return
            seed, lines = self.random.choice(self.games)
            proc = subprocess.Popen(self.command_line(seed), stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                    stderr=subprocess.DEVNULL, env=env, text=True, bufsize=1)
            # Killed after a random share of its game, sometimes before its first reply; a few close cleanly.
            stop_after = self.random.randint(0, len(lines))
            clean = self.random.random() < 0.08
            killed_at = time.time() + self.random.uniform(0.2, 6.0)
            best = None
            try:
                for i, line in enumerate(lines):
                    if i >= stop_after or time.time() > killed_at:
                        break
                    proc.stdin.write(line + "\n")
                    proc.stdin.flush()
                    reply = proc.stdout.readline()
                    if not reply:
                        break
                    try:
                        best = json.loads(reply)["score"]["best"]
                    except (ValueError, KeyError):
                        pass
                    if best is not None:
                        with self.lock:
                            self.totals["reported"] = max(self.totals["reported"], best)
                if clean:
                    proc.stdin.close()
                    proc.wait(timeout=30)
                    with self.lock:
                        self.totals["closes"] += 1
                else:
                    # The next command is on its way, maybe saving, when the process dies.
                    if stop_after < len(lines):
                        try:
                            proc.stdin.write(lines[stop_after] + "\n")
                            proc.stdin.flush()
                        except BrokenPipeError:
                            pass
                    time.sleep(self.random.uniform(0, 0.05))
                    proc.send_signal(signal.SIGKILL)
                    proc.wait()
                    with self.lock:
                        self.totals["kills"] += 1
                        self.totals["window_kills" if self.window else "bot_kills"] += 1
            except (BrokenPipeError, subprocess.TimeoutExpired) as e:
                self.failures.append(f"slot {self.index}: {type(e).__name__}")
                proc.kill()
                proc.wait()
            finally:
                for stream in (proc.stdin, proc.stdout):
                    try:
                        stream.close()
                    except OSError:
                        pass


def best_on_disk(data):
    try:
        for line in open(os.path.join(data, "preferences.txt")):
            if line.startswith("HighScore="):
                return int(line.split("=", 1)[1])
    except FileNotFoundError:
        pass
    return 0


def check_logs(data):
    lines = torn = 0
    for name in ("gridfill.log.1", "gridfill.log"):
        path = os.path.join(data, name)
        if not os.path.exists(path):
            continue
        with open(path, "rb") as f:
            for raw in f.read().split(b"\n")[:-1]:
                lines += 1
                text = raw.decode("utf-8", "replace")
                if not WHOLE.match(text) or len(STAMP.findall(text)) != 1:
                    torn += 1
                    if torn <= 5:
                        print(f"  torn line in {name}: {text[:160]!r}")
    return lines, torn


def play(data, args):
    return subprocess.run(["dotnet", GAME, "--headless", "--data-dir", data] + args,
                          capture_output=True, text=True, timeout=300)


SLOT_X = (8.0, 5.0, 0.7)


def game_key(dump):
    """What a continued game must show as it stood: the board, the score and the count of scored moves."""
    score = dump["score"]
    return (tuple(dump["board"]), score["total"], score["updates"])


def piece_in_hand(dump):
    """A tray piece carried (full size, in front) after the first frame: a drag taken up half made."""
    return [p["name"] for p in dump["tray"] if abs(p["position"][2] + 9) < 0.01 or abs(p["scale"][0] - 1) < 0.01]


def moves(dump):
    """Every placement that fits, as (lines it clears, slot, ax, ay, a block's world point to press on)."""
    filled = set()
    for r, row in enumerate(dump["board"]):
        for x, ch in enumerate(row):
            if ch == "#":
                filled.add((x, 9 - r))
    found = []
    for piece in dump["tray"]:
        scale = piece["scale"][0]
        blocks = piece["blocks"]
        min_x, min_y = min(b[0] for b in blocks), min(b[1] for b in blocks)
        cells = [(round((b[0] - min_x) / scale), round((b[1] - min_y) / scale)) for b in blocks]
        slot = 1 + min(range(3), key=lambda i: abs(piece["position"][0] - SLOT_X[i]))
        for ay in range(10):
            for ax in range(10):
                placed = [(ax + cx, ay + cy) for cx, cy in cells]
                if all(0 <= x < 10 and 0 <= y < 10 and (x, y) not in filled for x, y in placed):
                    after = filled | set(placed)
                    lines = sum(all((x, y) in after for x in range(10)) for y in range(10)) \
                        + sum(all((x, y) in after for y in range(10)) for x in range(10))
                    found.append((lines, slot, ax, ay, blocks[0]))
    return found


class Window:
    """One plain window on the folder: started, driven a command at a time, killed, started again."""

    def __init__(self, name, data, rng, env):
        self.name, self.data, self.random, self.env = name, data, rng, env
        self.proc = None
        self.states = []  # the game's key after each placed move at rest, the latest last
        self.restarted_from = None  # the last state of the game the latest restart gave up
        self.last = None

    def start(self):
        # --continue: a script alone would start afresh, as every script does.
        self.proc = subprocess.Popen(["dotnet", GAME, "--continue", "--data-dir", self.data, "--size", "540x960", "--vsync", "off",
                                      "--script", "-", "--dump", "-"],
                                     stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL,
                                     env=self.env, text=True, bufsize=1)

    def send(self, line):
        self.proc.stdin.write(line + "\n")
        self.proc.stdin.flush()

    def command(self, line):
        self.send(line)
        reply = self.proc.stdout.readline()
        if not reply:
            raise RuntimeError(f"window {self.name} ended at '{line}'")
        self.last = json.loads(reply)
        return self.last

    def kill(self):
        self.proc.send_signal(signal.SIGKILL)
        self.proc.wait()
        for stream in (self.proc.stdin, self.proc.stdout):
            try:
                stream.close()
            except OSError:
                pass

    def close(self):
        self.proc.stdin.close()
        self.proc.wait(timeout=60)
        self.proc.stdout.close()

    def settle(self):
        """Closes an advertisement, or restarts a game that is over; true when the board is ready for a move."""
        dump = self.last
        if dump["ads"]["overlayVisible"]:
            self.command("click AdCloseButton")
            return False
        if dump["gameOver"]:
            if dump["panel"]["visible"]:
                self.restarted_from = self.states[-1] if self.states else None
                self.command("click RestartButton")
                self.command("frames 2")
                self.states = [game_key(self.last)]
            else:
                self.command("frames 5")
            return False
        return True

    def move(self, prefer_clear=False):
        """One placed piece, at rest after it; the lines it cleared (None when there was nothing to do)."""
        if not self.settle():
            return None
        found = moves(self.last)
        if not found:
            self.command("frames 10")
            return None
        found.sort(key=lambda m: (-m[0], m[3], m[2], m[1]) if prefer_clear else (m[3], m[2], m[1]))
        lines, slot, ax, ay, _ = found[0] if prefer_clear else self.random.choice(found[:8])
        self.command(f"place {slot} {ax} {ay}")
        self.command("frames 2")
        self.states.append(game_key(self.last))
        return lines


def two_windows(args):
    data = tempfile.mkdtemp(prefix="gridfill-two-windows-")
    rng = random.Random(args.seed)
    env = dict(os.environ, SDL_VIDEO_DRIVER="x11")
    windows = [Window("A", data, random.Random(args.seed * 7 + 1), env), Window("B", data, random.Random(args.seed * 7 + 2), env)]
    failures = []
    counts = {"kills": 0, "between": 0, "in flight": 0, "mid-drag after a clear": 0, "lost the last move": 0,
              "kept the move on its way": 0, "fresh": 0, "lost the restart": 0,
              "within 0.6 s of a clear": 0}
    start = time.time()
    for w in windows:
        w.start()
        w.command("frames 1")
        w.states = [game_key(w.last)]
    victim = 0
    while counts["kills"] < args.kills:
        w, other = windows[victim], windows[1 - victim]
        victim = 1 - victim
        way = rng.choice(["between", "in flight", "mid-drag after a clear"])
        in_flight = False
        try:
            for _ in range(rng.randint(0, 3)):
                w.move()
            if way == "in flight" and w.settle() and moves(w.last):
                _, slot, ax, ay, _ = rng.choice(moves(w.last))
                w.send(f"place {slot} {ax} {ay}")
                in_flight = True
                time.sleep(rng.uniform(0, 0.6))
            elif way == "mid-drag after a clear":
                cleared_at = None
                for _ in range(12):
                    lines = w.move(prefer_clear=True)
                    if lines:
                        cleared_at = time.time()
                        break
                if w.settle() and w.last["tray"]:
                    block = rng.choice(w.last["tray"])["blocks"][0]
                    w.command(f"down {block[0]} {block[1]}")
                    for step in range(rng.randint(1, 6)):
                        w.command(f"move {block[0] - step * 0.7} {block[1] + step * 1.1}")
                    if cleared_at is not None and time.time() - cleared_at < 0.6:
                        counts["within 0.6 s of a clear"] += 1
            else:
                time.sleep(rng.uniform(0, 0.2))
        except (RuntimeError, BrokenPipeError, ValueError) as e:
            failures.append(f"{w.name} before kill {counts['kills'] + 1}: {e}")
            break
        w.kill()
        counts["kills"] += 1
        counts[way] += 1

        # The killed window starts again as a plain launch; the other plays on meanwhile.
        w.start()
        try:
            for _ in range(rng.randint(0, 2)):
                other.move()
            first = w.command("frames 1")
        except (RuntimeError, BrokenPipeError, ValueError) as e:
            failures.append(f"{w.name} after kill {counts['kills']}: {e}")
            break
        got = game_key(first)
        own = w.states[-1]
        before = w.states[-2] if len(w.states) > 1 else None
        fresh = got[1] == 0 and got[2] == 0 and all(r == ".........." for r in got[0])
        what = None
        if got == own:
            what = "own"
        elif before is not None and got == before:
            counts["lost the last move"] += 1
            what = "own"
        elif in_flight and got[2] == own[2] + 1 and got[1] >= own[1]:
            counts["kept the move on its way"] += 1
            what = "own"
        elif fresh and own[2] <= 1:
            counts["fresh"] += 1  # no piece of this game had reached the disk
            what = "own"
        elif len(w.states) == 1 and got == w.restarted_from:
            counts["lost the restart"] += 1  # killed before the restart had the finished game's file written
            what = "own"
        if what is None:
            theirs = other.states[-1] == got
            failures.append(f"kill {counts['kills']} ({way}) of {w.name}: continued at score {got[1]} after {got[2]} moves, "
                            f"its own game stood at {own[1]} after {own[2]}" + (" (that is the other window's game)" if theirs else ""))
        if piece_in_hand(first):
            failures.append(f"kill {counts['kills']} ({way}) of {w.name}: continued with {piece_in_hand(first)} in hand")
        w.states = [got]
        w.restarted_from = None
        if len(failures) > 10:
            break

    for w in windows:
        try:
            # A piece placed in this launch, so the close keeps the game as a recording (one that places
            # none leaves the unfinished game's journal as it was).
            for _ in range(6):
                if w.move() is not None:
                    break
            w.close()
        except (subprocess.TimeoutExpired, OSError, RuntimeError, ValueError) as e:
            failures.append(f"{w.name} did not close: {e}")
    elapsed = time.time() - start
    left = glob.glob(os.path.join(data, "replays", "*.journal"))
    if left:
        failures.append(f"journals left after both windows closed: {[os.path.basename(p) for p in left]}")
    lines, torn = check_logs(data)
    if torn:
        failures.append(f"{torn} torn log lines")

    print(f"two windows: {elapsed:.0f} s, {counts['kills']} SIGKILLs on {data}: {counts['between']} between moves, "
          f"{counts['in flight']} with a move on its way, {counts['mid-drag after a clear']} mid-drag after a clear "
          f"({counts['within 0.6 s of a clear']} within 0.6 s of it)")
    print(f"  continued as they stood, but {counts['lost the last move']} that lost the move being made, "
          f"{counts['kept the move on its way']} that kept the move on its way, {counts['fresh']} before any piece of the game was kept, "
          f"{counts['lost the restart']} killed as a restart was being kept")
    print(f"  log: {lines} lines, {torn} torn")
    for f in failures[:12]:
        print("  " + f)
    ok = not failures and counts["kills"] >= args.kills
    if not args.keep and ok:
        shutil.rmtree(data, ignore_errors=True)
    print("two windows: " + ("all checks hold" if ok else "FAILED"))
    return 0 if ok else 1


def main():
    args = parse()
    if (args.windows > 0 or args.two_windows) and not os.environ.get("DISPLAY"):
        helper = os.path.join(ROOT, ".ci", "with-xvfb.sh")
        os.execv(helper, [helper, "-s", "-screen 0 1280x1024x24", sys.executable] + sys.argv)
    if not args.no_build:
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Gridfill.Desktop"), "-v", "q", "-nologo"], check=True)
    if args.two_windows:
        return two_windows(args)

    data = tempfile.mkdtemp(prefix="gridfill-kill-run-")
    totals = {"kills": 0, "bot_kills": 0, "window_kills": 0, "closes": 0, "reported": 0}
    lock = threading.Lock()
    start = time.time()
    slots = [Slot(i, i < args.windows, data, args, totals, lock, start + args.seconds) for i in range(args.processes)]
    for slot in slots:
        slot.start()
    for slot in slots:
        slot.join()
    elapsed = time.time() - start

    # A start after the last kill cleans up, as the next launch would.
    first = play(data, ["--frames", "1", "--dump", "-"])
    leftovers = [p for p in glob.glob(os.path.join(data, "**", "*.tmp"), recursive=True)]

    disk = best_on_disk(data)
    lines, torn = check_logs(data)

    recordings = sorted(glob.glob(os.path.join(data, "replays", "*.replay.gz")))
    bad = []
    for path in recordings:
        r = play(data, ["--replay", path])
        if r.returncode != 0:
            bad.append(f"{os.path.basename(path)}: {r.stderr.strip()[:200]}")
    journal = glob.glob(os.path.join(data, "replays", "*journal*"))
    journal_ok = True
    if journal:
        r = play(data, ["--continue", "--frames", "1", "--dump", "-"])
        journal_ok = r.returncode == 0 and "cannot continue" not in r.stderr
        if not journal_ok:
            bad.append("journal: " + r.stderr.strip()[:200])

    print(f"kill run: {elapsed:.0f} s, {args.processes} processes ({args.windows} windows) on {data}")
    print(f"  {totals['kills']} SIGKILLs ({totals['bot_kills']} headless, {totals['window_kills']} windows), {totals['closes']} clean closes")
    print(f"  best reported {totals['reported']}, best on disk {disk}")
    print(f"  log: {lines} lines, {torn} torn")
    print(f"  recordings: {len(recordings)}, {len(recordings) - len([b for b in bad if not b.startswith('journal')])} play; "
          f"journal {'taken up' if journal and journal_ok else 'absent' if not journal else 'REFUSED'}")
    print(f"  temporary files after a restart: {len(leftovers)}; first start exit {first.returncode}")
    for b in bad[:10]:
        print("  does not play: " + b)
    for slot in slots:
        for f in slot.failures[:3]:
            print("  " + f)

    ok = (disk == totals["reported"] and torn == 0 and not bad and not leftovers and first.returncode == 0
          and totals["kills"] >= args.kills)
    if not args.keep and ok:
        shutil.rmtree(data, ignore_errors=True)
    print("kill run: " + ("all checks hold" if ok else "FAILED"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
