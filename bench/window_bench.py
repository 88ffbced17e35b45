#!/usr/bin/env python3
"""Window frame cost under Xvfb, side by side with a raw raylib probe drawing as many coins.

    python3 bench/window_bench.py [--reps 3] [--frames 400] [--coins 0,320,760] [--profile]

Starts its own Xvfb (1280x1280x24), builds nothing: run `dotnet build -c Release Zolvani.slnx` first.
Each heap size runs the game (`--uncapped --frames N --coins C`, a temporary data folder, offline) and
the probe in turn, `--reps` times, and prints the medians. Coins 0 is the opening table. The first 60
frames of every run are left out. Needs: xvfb xauth libgl1-mesa-dri (Mesa's llvmpipe draws).
"""
import argparse, os, re, statistics, subprocess, sys, tempfile

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
game = os.path.join(root, "src/Zolvani.Desktop/bin/Release/net10.0/Zolvani.dll")
probe = os.path.join(root, "bench/Zolvani.RaylibProbe/bin/Release/net10.0/Zolvani.RaylibProbe.dll")

ap = argparse.ArgumentParser()
ap.add_argument("--reps", type=int, default=3)
ap.add_argument("--frames", type=int, default=400)
ap.add_argument("--coins", default="0,320,760", help="fill the table to these counts (a few fall off the front while the heap settles)")
ap.add_argument("--profile", action="store_true", help="also time the game's draw passes (a separate run)")
ap.add_argument("--no-probe", action="store_true")
args = ap.parse_args()

xvfb = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp"],
                        stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
display = ":" + xvfb.stdout.readline().strip()
env = dict(os.environ, DISPLAY=display, ZOLVANI_OFFLINE="1")


def run(cmd):
    out = subprocess.run(cmd, env=env, capture_output=True, text=True, timeout=600).stdout
    return out


def game_run(coins, profile):
    with tempfile.TemporaryDirectory() as data:
        cmd = ["dotnet", game, "--data-dir", data, "--seed", "7", "--frames", str(args.frames), "--uncapped"]
        if coins: cmd += ["--coins", str(coins)]
        if profile: cmd += ["--profile"]
        out = run(cmd)
    m = re.search(r"frame ([\d.]+) ms, draw ([\d.]+) ms, .*physics ([\d.]+) ms, coins (\d+)", out)
    if not m: sys.exit("game run failed:\n" + out)
    passes = {}
    pm = re.search(r"profile over \d+ frames: (.*) \(sum", out)
    if pm:
        for part in pm.group(1).split(", "):
            name, ms = part.rsplit(" ", 1)
            passes[name] = float(ms)
    return float(m.group(1)), float(m.group(2)), float(m.group(3)), int(m.group(4)), passes


def probe_run(coins):
    out = run(["dotnet", probe, "--coins", str(coins), "--frames", str(args.frames)])
    m = re.search(r"frame ([\d.]+) ms", out)
    if not m: sys.exit("probe run failed:\n" + out)
    return float(m.group(1))


try:
    print(f"| heap | coins drawn | game frame ms (fps) | of which draw / physics ms | raw probe, same coins, ms (fps) |")
    print(f"|---|---|---|---|---|")
    for coins in [int(c) for c in args.coins.split(",")]:
        g, p, profiles = [], [], []
        for _ in range(args.reps):
            g.append(game_run(coins, False))
            if not args.no_probe: p.append(probe_run(g[-1][3]))
            if args.profile: profiles.append(game_run(coins, True)[4])
        frame = statistics.median(x[0] for x in g)
        draw = statistics.median(x[1] for x in g)
        phys = statistics.median(x[2] for x in g)
        drawn = int(statistics.median(x[3] for x in g))
        probe_ms = statistics.median(p) if p else float("nan")
        label = "opening table" if coins == 0 else f"filled to {coins} at start"
        print(f"| {label} | {drawn} | {frame:.1f} ({1000 / frame:.0f}) | {draw:.1f} / {phys:.1f} | {probe_ms:.1f} ({1000 / probe_ms:.0f}) |")
        if profiles:
            names = list(profiles[0].keys())
            print("|   passes |  | " + ", ".join(f"{n} {statistics.median(pr.get(n, 0) for pr in profiles):.1f}" for n in names) + " | | |")
        sys.stdout.flush()
finally:
    xvfb.terminate()
