#!/usr/bin/env python3
"""Picks a campaign of rising difficulty out of a measured pool of level variants.

    python3 tools/content/make_levels.py --pool 120 --content /tmp/pool --seed 5
    dotnet run -c Release --project tools/Balance -- --content /tmp/pool --out /tmp/pool --tries 30
    python3 tools/Balance/pick_levels.py /tmp/pool --levels 40
    python3 tools/content/make_levels.py

Level 0 is the katana variant nearest 60% that the tests' thrust at the chest wins (the game's tests play level 0
with it, and expect the katana there); every further level is the unused variant whose random-stroke win rate is nearest the target curve (falling from 60% at level 0 to
15% at level 30, flat after), among variants where the bot found a winning stroke and random strokes won at
least once. Repeating a stroke or sword of the three levels before costs a little, so neighbours differ, and
the next sword of the wheel is a little welcome. Swords come in
the order of the sword wheel's cards: a level carries a sword already met or the next one.
"""
import argparse
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
CAMPAIGN = os.path.join(HERE, "..", "content", "campaign.json")


# The order of the cards in UI/SwordSelection.json after the default sword.
SWORD_ORDER = ["Katana", "Broadsword", "Rapier", "Dagger", "Axe", "Scimitar", "Greatsword", "Spear"]


def target(i):
    return 0.60 - 0.45 * min(i, 30) / 30.0


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("pool", help="folder holding pool.json and the bot's balance.json for it")
    ap.add_argument("--levels", type=int, default=40)
    ap.add_argument("--must-win", default="9", help="comma-separated indices that a flow-test candidate stroke must win")
    ap.add_argument("--avoid", default="", help="comma-separated pool names to leave out (say, ones a second measure put far off)")
    args = ap.parse_args()
    with open(os.path.join(args.pool, "pool.json"), encoding="utf-8") as f:
        variants = {s["name"]: s for s in json.load(f)}
    with open(os.path.join(args.pool, "balance.json"), encoding="utf-8") as f:
        measured = json.load(f)["levels"]
    with open(CAMPAIGN, encoding="utf-8") as f:
        first = json.load(f)[0]
    must_win = {int(x) for x in args.must_win.split(",") if x}

    avoid = {x for x in args.avoid.split(",") if x}
    measured = [m for m in measured if m["name"] not in avoid]
    usable = []
    for m in measured:
        if m["best"] is None or m["best"]["outcome"] != "Win" or m["randomWins"] < 1:
            continue
        usable.append((m["name"], m["randomWinRate"], m.get("candidateWins", 0)))

    firsts = [(abs(m["randomWinRate"] - target(0)), m["name"], m["randomWinRate"]) for m in measured
              if variants[m["name"]]["sword"] == "Katana" and "candidate chest" in m.get("structuredWon", [])
              and m["randomWins"] >= 1]
    if firsts:
        _, name, rate = min(firsts)
        first = dict(variants[name])
        first["name"] = "Level000"
        rates = ["%.2f (target %.2f, from %s)" % (rate, target(0), name)]
        used = {name}
    else:
        rates = ["(level 0 as it stands)"]
        used = set()
    campaign = [dict(first)]
    met = SWORD_ORDER.index(first["sword"]) + 1
    for i in range(1, args.levels):
        best = None
        for name, rate, cand in usable:
            if name in used or (i in must_win and cand < 1):
                continue
            s = variants[name]
            if SWORD_ORDER.index(s["sword"]) > met:
                continue
            cost = abs(rate - target(i))
            recent = campaign[-3:]
            cost += 0.03 * sum(r["stroke"] == s["stroke"] for r in recent) + 0.03 * sum(r["sword"] == s["sword"] for r in recent)
            if SWORD_ORDER.index(s["sword"]) == met:
                cost -= 0.03
            if best is None or cost < best[0]:
                best = (cost, name, rate)
        if best is None:
            raise SystemExit("pool too small for %d levels" % args.levels)
        used.add(best[1])
        entry = dict(variants[best[1]])
        met = max(met, SWORD_ORDER.index(entry["sword"]) + 1)
        entry["name"] = "Level%03d" % i
        campaign.append(entry)
        rates.append("%.2f (target %.2f, from %s)" % (best[2], target(i), best[1]))
    with open(CAMPAIGN, "w", encoding="utf-8", newline="\n") as f:
        f.write("[\n" + ",\n".join(" " + json.dumps(s) for s in campaign) + "\n]\n")
    for i, r in enumerate(rates):
        print(i, campaign[i]["stroke"], campaign[i]["sword"], campaign[i].get("helmet"), campaign[i]["half"],
              campaign[i].get("facing", 0), r)


if __name__ == "__main__":
    main()
