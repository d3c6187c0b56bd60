#!/usr/bin/env python3
"""Measures candidate variants for some levels where they would stand, and says which keep the campaign's rules.

    python3 tools/Balance/try_levels.py candidates.json --measured RUN1 RUN2 --seeds 1,2 [--apply]

candidates.json is a list of campaign entries (see tools/content/campaign.json), each with the index it is tried at:

    [{"level": 36, "stroke": "feint", "sword": "Dagger", "helmet": null, "half": 1.65, "facing": 20, "pool": "Far01"}, ...]

A try's seed comes from the bot's seed, the level's index and the try, so a level's figures depend only on its own
files, its index and the seed: a candidate measured at its index shows the figures that a run of the whole campaign
will show for it. The candidates go into copies of the content folder, each copy holding at most one candidate per
level (the rest of the campaign as it is), and the bot plays only the tried levels of each copy, once per seed.

A candidate keeps its level's rules when, on every seed, it is won by at least two structured strokes, its stability
is at least 40 %, its random win rate lies within 15 points of the measured neighbours' (the RUNs of the whole
campaign, one per seed) and, from level 30 on, between 5 % and 20 % (level 0: 55-70 %). --apply writes the steadiest
keeper of each level into campaign.json; run make_levels.py after it.
"""
import argparse
import concurrent.futures
import contextlib
import io
import json
import os
import shutil
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
sys.path.insert(0, os.path.join(ROOT, "tools", "content"))
import make_levels  # noqa: E402
from pick_levels import BAND, FIRST, LAST_DECADE, MIN_STABILITY, MIN_WINNERS, NEIGHBOUR, write_campaign  # noqa: E402

CAMPAIGN = make_levels.CAMPAIGN
FIELDS = ("stroke", "sword", "helmet", "half", "facing", "windup", "pool")


def copies(candidates):
    """Candidates spread over copies: the k-th candidate of each level goes into copy k."""
    out = []
    seen = {}
    for c in candidates:
        k = seen.get(c["level"], 0)
        seen[c["level"]] = k + 1
        c.setdefault("pool", "Tried%d-%d" % (c["level"], k))
        if k == len(out):
            out.append([])
        out[k].append(c)
    return out


def entry(candidate, name):
    """The campaign entry a candidate makes under the level name it takes."""
    return {"name": name, **{k: candidate[k] for k in FIELDS if k in candidate}}


def write_copy(folder, content, campaign, chosen):
    if os.path.exists(folder):
        shutil.rmtree(folder)
    shutil.copytree(content, folder)
    for c in chosen:
        if not 0 <= c["level"] < len(campaign):
            raise SystemExit("candidate for level %d: the campaign has levels 0-%d" % (c["level"], len(campaign) - 1))
        # A copy's levels lose their hints; the copy is thrown away, so that says nothing.
        with contextlib.redirect_stdout(io.StringIO()):
            make_levels.write_level(folder, entry(c, campaign[c["level"]]["name"]))


def keeps(i, figures, neighbours):
    """The rules candidate level i breaks on one seed's figures, given that seed's measured neighbours' win rates."""
    out = []
    rate = figures["randomWinRate"]
    if len(figures["structuredWon"]) < MIN_WINNERS:
        out.append("%d structured winners" % len(figures["structuredWon"]))
    if figures["stability"] < MIN_STABILITY:
        out.append("stability %.2f" % figures["stability"])
    for n in neighbours:
        if abs(rate - n) > NEIGHBOUR + 1e-9:
            out.append("%.2f from a neighbour's %.2f" % (rate, n))
    low, high = FIRST if i == 0 else BAND if i >= LAST_DECADE else (0.0, 1.0)
    if not low <= rate <= high:
        out.append("rate %.2f" % rate)
    return out


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("candidates", help="JSON list of campaign entries, each with the level index it is tried at")
    ap.add_argument("--measured", nargs="+", required=True, help="balance.json folders of the whole campaign, one per seed")
    ap.add_argument("--seeds", default="1,2", help="the bot's seeds, in the order of --measured")
    ap.add_argument("--tries", type=int, default=100)
    ap.add_argument("--work", default="try-levels", help="folder for the content copies and the runs")
    ap.add_argument("--content", default=os.path.join(ROOT, "content"))
    ap.add_argument("--balance", default="dotnet run -c Release --project %s --" % os.path.join(ROOT, "tools", "Balance"),
                    help="the bot's command (say, a published Balance binary)")
    ap.add_argument("--runs", type=int, default=2, help="bot runs side by side")
    ap.add_argument("--jobs", type=int, default=0, help="worker processes per run (default: the cores shared out)")
    ap.add_argument("--apply", action="store_true", help="write each level's steadiest keeper into campaign.json")
    args = ap.parse_args()
    seeds = [int(x) for x in args.seeds.split(",") if x]
    if len(seeds) != len(args.measured):
        raise SystemExit("--measured needs one run per seed")
    with open(args.candidates, encoding="utf-8") as f:
        candidates = json.load(f)
    with open(CAMPAIGN, encoding="utf-8") as f:
        campaign = json.load(f)
    measured = []
    for folder in args.measured:
        with open(os.path.join(folder, "balance.json"), encoding="utf-8") as f:
            measured.append({l["level"]: l for l in json.load(f)["levels"]})

    groups = copies(candidates)
    tried = sorted({c["level"] for c in candidates})
    jobs = args.jobs or max(1, (os.cpu_count() or 2) // args.runs)
    runs = []
    for k, chosen in enumerate(groups):
        folder = os.path.join(args.work, "c%d" % k)
        write_copy(folder, args.content, campaign, chosen)
        levels = ",".join(str(c["level"]) for c in chosen)
        for seed in seeds:
            out = os.path.join(args.work, "c%d-s%d" % (k, seed))
            runs.append((k, seed, out, "%s %s --content %s --out %s --tries %d --seed %d --jobs %d" % (
                args.balance, levels, folder, out, args.tries, seed, jobs)))

    def play(run):
        k, seed, out, command = run
        os.makedirs(out, exist_ok=True)
        with open(out + ".log", "w", encoding="utf-8") as log:
            code = subprocess.call(command, shell=True, stdout=log, stderr=subprocess.STDOUT)
        # Exit code 1 is a level not played in full: its figures still say why.
        if code not in (0, 1) or not os.path.exists(os.path.join(out, "balance.json")):
            raise SystemExit("the bot failed (%d): see %s.log" % (code, out))

    with concurrent.futures.ThreadPoolExecutor(args.runs) as pool:
        list(pool.map(play, runs))
    played = {}
    for k, seed, out, _ in runs:
        with open(os.path.join(out, "balance.json"), encoding="utf-8") as f:
            played[k, seed] = {l["level"]: l for l in json.load(f)["levels"]}

    best = {}
    print("level candidate                                   " + "   ".join("seed %d: rate  stab  won" % s for s in seeds))
    for i in tried:
        for k, chosen in enumerate(groups):
            c = next((x for x in chosen if x["level"] == i), None)
            if c is None:
                continue
            figures, breaks = [], []
            for s, m in zip(seeds, measured):
                l = played[k, s][i]
                figures.append(l)
                neighbours = [m[j]["randomWinRate"] for j in (i - 1, i + 1) if j in m and j not in tried]
                breaks += ["seed %d: %s" % (s, b) for b in keeps(i, l, neighbours)]
            label = "%s %s %.2f f%d%s" % (c["stroke"], c["sword"], c["half"], c.get("facing", 0),
                                         " w%.1f" % c["windup"] if c.get("windup") else "")
            print("%5d %-40s %s  %s" % (i, label[:40], "   ".join("       %.2f  %.2f  %3d" % (
                l["randomWinRate"], l["stability"], len(l["structuredWon"])) for l in figures),
                "keeps the rules" if not breaks else "; ".join(breaks)))
            steadiest = min(l["stability"] for l in figures)
            if not breaks and (i not in best or steadiest > best[i][0]):
                best[i] = (steadiest, c)
    print("keepers: %s; none for %s" % (", ".join("%d" % i for i in sorted(best)) or "none",
                                         ", ".join("%d" % i for i in tried if i not in best) or "no level"))
    if args.apply and best:
        for i, (_, c) in best.items():
            campaign[i] = entry(c, campaign[i]["name"])
        write_campaign(campaign)
        print("wrote %d levels into %s; run tools/content/make_levels.py" % (len(best), CAMPAIGN))


if __name__ == "__main__":
    main()
