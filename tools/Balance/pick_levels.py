#!/usr/bin/env python3
"""Picks a campaign of falling win rates out of a measured pool of level variants.

    python3 tools/content/make_levels.py --pool 220 --content /tmp/pool --seed 11
    dotnet run -c Release --project tools/Balance -- --content /tmp/pool --out /tmp/pool --tries 30
    python3 tools/Balance/pick_levels.py /tmp/pool [/tmp/pool-more ...] --levels 40 [--measured RUN ...]
    python3 tools/content/make_levels.py

What a campaign must be, from the pool's measures (random-stroke win rate, stability, the structured strokes that won):
- level 0 a katana variant that the tests' thrust at the chest wins, its win rate between 55% and 70%; the first
  twenty levels the easier half, since stability follows the win rate and half the levels must be steady;
- neighbours within 15 points of each other, the means of levels 0-9, 10-19, 20-29 and 30-39 strictly falling, and
  levels 30-39 between 5% and 20%;
- every level won by at least two structured strokes, and no structured stroke winning more than 40% of the levels;
- every level's stability at least 40%, and the campaign's median at least 70%;
- swords in the order of the wheel's cards (a level carries a sword already met or the next one); level 9 won by one
  of the tests' strokes.
The pick starts from the variant nearest a target curve for each level and then swaps variants in and out (a seeded
annealing) to lower a cost that counts each broken rule heavily and distance from the curve, low stability and
repeated strokes or swords next to each other lightly. It prints the rules the pick still breaks, if any.
"""
import argparse
import json
import math
import os
import random

HERE = os.path.dirname(os.path.abspath(__file__))
CAMPAIGN = os.path.join(HERE, "..", "content", "campaign.json")

# The order of the cards in UI/SwordSelection.json after the default sword.
SWORD_ORDER = ["Katana", "Broadsword", "Rapier", "Dagger", "Axe", "Scimitar", "Greatsword", "Spear"]

NEIGHBOUR = 0.15
PINNED = set()
STROKE_SHARE = 0.40
MIN_STABILITY = 0.40
MEDIAN_STABILITY = 0.70


def target(i):
    """62% at level 0 falling slowly to 48% at level 19 (the first half holds the steadiest levels), then to 15% at
    level 29, flat after."""
    if i <= 19:
        return 0.62 - 0.14 * i / 19.0
    return 0.48 - 0.33 * min(i - 19, 10) / 10.0


def median(values):
    v = sorted(values)
    n = len(v)
    return v[n // 2] if n % 2 else (v[n // 2 - 1] + v[n // 2]) / 2


def early_swords(campaign, variants):
    """The levels whose sword comes before its turn: each level carries a sword already met or the next card's."""
    early = []
    met = 1
    for i, c in enumerate(campaign):
        k = SWORD_ORDER.index(variants[c]["sword"])
        if k > met:
            early.append(i)
        met = max(met, k + 1)
    return early


def broken(campaign, m, variants, must_win):
    """The rules the campaign breaks, as (rule, weight) pairs."""
    out = []
    n = len(campaign)
    rates = [m[c]["randomWinRate"] for c in campaign]
    first = m[campaign[0]]
    # A pinned first level was chosen before, with the tests that play it.
    if 0 not in PINNED and (variants[campaign[0]]["sword"] != "Katana" or "candidate chest" not in first["structuredWon"]):
        out.append(("level 0 is not a katana won by the chest thrust", 10))
    if not 0.55 <= rates[0] <= 0.70:
        out.append(("level 0 at %.2f, outside 0.55-0.70" % rates[0], 5 + 20 * min(abs(rates[0] - 0.55), abs(rates[0] - 0.70))))
    for i in range(1, n):
        gap = abs(rates[i] - rates[i - 1])
        if gap > NEIGHBOUR:
            out.append(("levels %d and %d %.2f apart" % (i - 1, i, gap), 2 + 20 * (gap - NEIGHBOUR)))
    decades = [sum(rates[d:d + 10]) / len(rates[d:d + 10]) for d in range(0, n, 10)]
    for d in range(1, len(decades)):
        if not decades[d] < decades[d - 1]:
            out.append(("decade %d mean %.3f not below %.3f" % (d, decades[d], decades[d - 1]), 5))
    for i in range(30, n):
        if not 0.05 <= rates[i] <= 0.20:
            out.append(("level %d at %.2f, outside 0.05-0.20" % (i, rates[i]), 2 + 20 * min(abs(rates[i] - 0.05), abs(rates[i] - 0.20))))
    counts = {}
    for i, c in enumerate(campaign):
        won = m[c]["structuredWon"]
        if len(won) < 2:
            out.append(("level %d won by %d structured strokes" % (i, len(won)), 10))
        for s in won:
            counts[s] = counts.get(s, 0) + 1
        st = m[c]["stability"]
        if st < MIN_STABILITY:
            out.append(("level %d stability %.2f" % (i, st), 1 + 5 * (MIN_STABILITY - st)))
        if i in must_win and m[c].get("candidateWins", 0) < 1:
            out.append(("level %d not won by a tests' stroke" % i, 10))
    cap = STROKE_SHARE * n
    for s, k in counts.items():
        if k > cap:
            out.append(("%s wins %d levels" % (s, k), 2 + 1.0 * (k - cap)))
    med = median([m[c]["stability"] for c in campaign])
    if med < MEDIAN_STABILITY:
        out.append(("stability median %.2f" % med, 2 + 10 * (MEDIAN_STABILITY - med)))
    for i in early_swords(campaign, variants):
        out.append(("level %d's %s comes before its turn" % (i, variants[campaign[i]]["sword"]), 50))
    return out


def cost(campaign, m, variants, must_win):
    c = sum(w for _, w in broken(campaign, m, variants, must_win))
    for i, name in enumerate(campaign):
        c += 4 * (m[name]["randomWinRate"] - target(i)) ** 2
        c += 0.2 * (1 - m[name]["stability"])
        if i > 0:
            a, b = variants[campaign[i - 1]], variants[name]
            c += 0.05 * (a["stroke"] == b["stroke"]) + 0.05 * (a["sword"] == b["sword"])
    return c


def remeasured(pool_levels, folders):
    """The pool's figures with the campaign runs' in place of those of the variants the campaign holds."""
    with open(CAMPAIGN, encoding="utf-8") as f:
        origin = {e["name"]: e.get("pool") for e in json.load(f)}
    runs = []
    for folder in folders:
        with open(os.path.join(folder, "balance.json"), encoding="utf-8") as f:
            runs.append({l["name"]: l for l in json.load(f)["levels"]})
    again = {}
    for name, pool_name in origin.items():
        seen = [r[name] for r in runs if name in r]
        if pool_name and seen:
            again[pool_name] = seen
    n = len(pool_levels)
    mean_rate = sum(l["randomWinRate"] for l in pool_levels) / n
    mean_stability = sum(l["stability"] for l in pool_levels) / n
    out = []
    for l in pool_levels:
        l = dict(l)
        seen = again.get(l["name"])
        if seen:
            l["randomWinRate"] = sum(x["randomWinRate"] for x in seen) / len(seen)
            l["stability"] = sum(x["stability"] for x in seen) / len(seen)
            l["structuredWon"] = [s for s in seen[0]["structuredWon"] if all(s in x["structuredWon"] for x in seen)]
            l["candidateWins"] = min(x.get("candidateWins", 0) for x in seen)
        else:
            tries = max(1, l.get("randomTries", 30))
            l["randomWinRate"] = (l["randomWinRate"] * tries + mean_rate * 15) / (tries + 15)
            l["stability"] = (l["stability"] * 100 + mean_stability * 50) / 150
        out.append(l)
    return out


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("pool", nargs="+", help="folders each holding pool.json and the bot's balance.json for it (pools "
                                            "with distinct variant names, merged)")
    ap.add_argument("--levels", type=int, default=40)
    ap.add_argument("--must-win", default="9", help="comma-separated indices that a flow-test candidate stroke must win")
    ap.add_argument("--avoid", default="", help="comma-separated pool names to leave out (say, ones a second measure put far off)")
    ap.add_argument("--measured", nargs="*", default=[],
                    help="folders of balance.json runs over the campaign as picked before: their figures (averaged) "
                         "replace the pool's for the variants they played, and the pool's own, from fewer tries, are "
                         "drawn toward the pool's mean (a variant picked for a low figure was often only unlucky)")
    ap.add_argument("--pin", default="", help="comma-separated indices that keep the variant the campaign holds now "
                                              "(say, level 0, which tests play)")
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--steps", type=int, default=60000)
    args = ap.parse_args()
    variants, measured = {}, []
    for folder in args.pool:
        with open(os.path.join(folder, "pool.json"), encoding="utf-8") as f:
            variants.update({s["name"]: s for s in json.load(f)})
        with open(os.path.join(folder, "balance.json"), encoding="utf-8") as f:
            measured += json.load(f)["levels"]
    must_win = {int(x) for x in args.must_win.split(",") if x}
    if args.measured:
        measured = remeasured(measured, args.measured)
    avoid = {x for x in args.avoid.split(",") if x}
    m = {x["name"]: x for x in measured
         if x["name"] not in avoid and x["best"] is not None and x["best"]["outcome"] == "Win" and x["randomWins"] >= 1
         and len(x["structuredWon"]) >= 2}
    names = sorted(m)
    if len(names) < args.levels:
        raise SystemExit("pool too small: %d usable variants for %d levels" % (len(names), args.levels))

    pinned = {}
    if args.pin:
        with open(CAMPAIGN, encoding="utf-8") as f:
            now = json.load(f)
        pinned = {int(x): now[int(x)]["pool"] for x in args.pin.split(",") if x}
        PINNED.update(pinned)
        missing = [n for n in pinned.values() if n not in m]
        if missing:
            raise SystemExit("pinned variants not in the pool: " + ", ".join(missing))

    # Start: the nearest unused variant to the curve, level by level, swords in the wheel's order.
    campaign = []
    met = 1
    for i in range(args.levels):
        if i in pinned:
            campaign.append(pinned[i])
            met = max(met, SWORD_ORDER.index(variants[pinned[i]]["sword"]) + 1)
            continue
        fits = [n for n in names if n not in campaign and n not in pinned.values() and SWORD_ORDER.index(variants[n]["sword"]) <= met
                and (i > 0 or (variants[n]["sword"] == "Katana" and "candidate chest" in m[n]["structuredWon"]))]
        if not fits:
            fits = [n for n in names if n not in campaign and n not in pinned.values() and SWORD_ORDER.index(variants[n]["sword"]) <= met]
        best = min(fits, key=lambda n: abs(m[n]["randomWinRate"] - target(i)) - 0.1 * m[n]["stability"])
        campaign.append(best)
        met = max(met, SWORD_ORDER.index(variants[best]["sword"]) + 1)
    rng = random.Random(args.seed)
    current = cost(campaign, m, variants, must_win)
    best_campaign, best_cost = list(campaign), current
    for step in range(args.steps):
        temperature = 0.5 * (1 - step / args.steps) + 1e-3
        trial = list(campaign)
        i = rng.randrange(args.levels)
        if rng.random() < 0.5:
            unused = [n for n in names if n not in trial]
            trial[i] = rng.choice(unused)
        else:
            j = rng.randrange(args.levels)
            trial[i], trial[j] = trial[j], trial[i]
        if any(trial[k] != n for k, n in pinned.items()):
            continue
        if early_swords(trial, variants):
            continue
        c = cost(trial, m, variants, must_win)
        if c < current or rng.random() < math.exp((current - c) / temperature):
            campaign, current = trial, c
            if c < best_cost:
                best_campaign, best_cost = list(trial), c
    campaign = best_campaign

    entries = []
    for i, name in enumerate(campaign):
        entry = dict(variants[name])
        entry["name"] = "Level%03d" % i
        entry["pool"] = name
        entries.append(entry)
    with open(CAMPAIGN, "w", encoding="utf-8", newline="\n") as f:
        f.write("[\n" + ",\n".join(" " + json.dumps(s) for s in entries) + "\n]\n")
    for i, name in enumerate(campaign):
        e = entries[i]
        print(i, e["stroke"], e.get("windup", 0), e["sword"], e.get("helmet"), e["half"], e.get("facing", 0),
              "%.2f (target %.2f) stability %.2f, %d structured, from %s" % (m[name]["randomWinRate"], target(i),
                                                                            m[name]["stability"], len(m[name]["structuredWon"]), name))
    rest = broken(campaign, m, variants, must_win)
    print("cost %.3f; %s" % (best_cost, "every rule holds" if not rest else "broken: " + "; ".join(r for r, _ in rest)))


if __name__ == "__main__":
    main()
