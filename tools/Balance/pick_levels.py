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
# Level 0's band of win rates, and the fewest structured strokes that must win each level.
FIRST = (0.55, 0.70)
MIN_WINNERS = 2
PINNED = set()
STROKE_SHARE = 0.40
# The last decade's levels, from this one on, lie within this band of win rates.
LAST_DECADE, BAND = 30, (0.05, 0.20)
# How much a stroke over its share weighs against the other rules (lower it when the share cannot hold).
SHARE_WEIGHT = 1.0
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
    low, high = FIRST
    if not low <= rates[0] <= high:
        out.append(("level 0 at %.2f, outside %.2f-%.2f" % (rates[0], low, high), 5 + 20 * min(abs(rates[0] - low), abs(rates[0] - high))))
    for i in range(1, n):
        gap = abs(rates[i] - rates[i - 1])
        if gap > NEIGHBOUR:
            out.append(("levels %d and %d %.2f apart" % (i - 1, i, gap), 2 + 20 * (gap - NEIGHBOUR)))
    decades = [sum(rates[d:d + 10]) / len(rates[d:d + 10]) for d in range(0, n, 10)]
    for d in range(1, len(decades)):
        if not decades[d] < decades[d - 1]:
            out.append(("decade %d mean %.3f not below %.3f" % (d, decades[d], decades[d - 1]), 5))
    low, high = BAND
    for i in range(LAST_DECADE, n):
        if not low <= rates[i] <= high:
            out.append(("level %d at %.2f, outside %.2f-%.2f" % (i, rates[i], low, high), 2 + 20 * min(abs(rates[i] - low), abs(rates[i] - high))))
    counts = {}
    for i, c in enumerate(campaign):
        won = m[c]["structuredWon"]
        if len(won) < MIN_WINNERS:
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
            out.append(("%s wins %d levels" % (s, k), SHARE_WEIGHT * (2 + 1.0 * (k - cap))))
    med = median([m[c]["stability"] for c in campaign])
    if med < MEDIAN_STABILITY:
        out.append(("stability median %.2f" % med, 2 + 10 * (MEDIAN_STABILITY - med)))
    for i in early_swords(campaign, variants):
        out.append(("level %d's %s comes before its turn" % (i, variants[campaign[i]]["sword"]), 50))
    return out


def cost(campaign, m, variants, must_win, margin=0.0):
    c = sum(w for _, w in broken(campaign, m, variants, must_win))
    for i, name in enumerate(campaign):
        c += 4 * (m[name]["randomWinRate"] - target(i)) ** 2
        c += 0.2 * (1 - m[name]["stability"])
        # A variant moved to another level is played with other tries there: keep clear of the rules' edges.
        if margin:
            c += 20 * max(0.0, MIN_STABILITY + margin - m[name]["stability"])
            if i >= LAST_DECADE:
                rate = m[name]["randomWinRate"]
                c += 20 * max(0.0, BAND[0] + margin / 2 - rate, rate - (BAND[1] - margin / 2))
            if len(m[name]["structuredWon"]) < 3:
                c += margin * 5
            if i > 0:
                gap = abs(m[name]["randomWinRate"] - m[campaign[i - 1]]["randomWinRate"])
                c += 20 * max(0.0, gap - (NEIGHBOUR - margin / 2))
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


def write_campaign(entries):
    """campaign.json with one entry a line, as make_levels.py reads it and a diff shows it."""
    with open(CAMPAIGN, "w", encoding="utf-8", newline="\n") as f:
        f.write("[\n" + ",\n".join(" " + json.dumps(s) for s in entries) + "\n]\n")


def indices(text):
    """'0,9,20-29' as a set of indices."""
    out = set()
    for part in (x for x in text.split(",") if x):
        a, _, b = part.partition("-")
        out.update(range(int(a), int(b or a) + 1))
    return out


def usable(levels, avoid):
    return {x["name"]: x for x in levels
            if x["name"] not in avoid and x["best"] is not None and x["best"]["outcome"] == "Win" and x["randomWins"] >= 1
            and len(x["structuredWon"]) >= 2}


def per_seed(pools, runs, now, avoid):
    """One figure map per seed: each pool's run for that seed (POOL/s<seed>/balance.json), and the campaign run's
    figures for the variants the campaign holds now (kept even where they break a rule: the rules count it). A pool
    variant is a candidate only if every seed's run found it usable."""
    maps = []
    for seed, run in runs:
        levels = []
        for folder in pools:
            with open(os.path.join(folder, "s%s" % seed, "balance.json"), encoding="utf-8") as f:
                levels += json.load(f)["levels"]
        m = usable(levels, avoid)
        with open(os.path.join(run, "balance.json"), encoding="utf-8") as f:
            for i, l in enumerate(json.load(f)["levels"]):
                m[now[i]["pool"]] = dict(l, name=now[i]["pool"])
        maps.append(m)
    return maps, sorted(set.intersection(*[set(m) for m in maps]))


def anneal(campaign, free, names, maps, variants, must_win, margin, rng, steps, stay=0.0):
    start = list(campaign)

    def total(c):
        # Each level that changes is measured afresh where it lands: with stay, a change has to pay for itself.
        moved = sum(a != b for a, b in zip(c, start))
        return sum(cost(c, m, variants, must_win, margin) for m in maps) + stay * moved

    current = total(campaign)
    best_campaign, best_cost = list(campaign), current
    for step in range(steps):
        temperature = 0.5 * (1 - step / steps) + 1e-3
        trial = list(campaign)
        i = rng.choice(free)
        if rng.random() < 0.5:
            unused = [n for n in names if n not in trial]
            if not unused:
                continue
            trial[i] = rng.choice(unused)
        else:
            j = rng.choice(free)
            trial[i], trial[j] = trial[j], trial[i]
        if early_swords(trial, variants):
            continue
        c = total(trial)
        if c < current or rng.random() < math.exp((current - c) / temperature):
            campaign, current = trial, c
            if c < best_cost:
                best_campaign, best_cost = list(trial), c
    return best_campaign, best_cost


def main():
    global SHARE_WEIGHT
    ap = argparse.ArgumentParser()
    ap.add_argument("pool", nargs="+", help="folders each holding pool.json and the bot's balance.json for it (pools "
                                            "with distinct variant names, merged)")
    ap.add_argument("--levels", type=int, default=40)
    ap.add_argument("--must-win", default="9", help="comma-separated indices that a flow-test candidate stroke must win")
    ap.add_argument("--avoid", default="", help="comma-separated pool names to leave out (say, ones a second measure put far off)")
    ap.add_argument("--measured", nargs="*", default=[],
                    help="folders of balance.json runs over the campaign as picked before: their figures (averaged) "
                         "replace the pool's for the variants they played, and the pool's own, from fewer tries, are "
                         "drawn toward the pool's mean (a variant picked for a low figure was often only unlucky); "
                         "with --seeds, one run per seed in the same order")
    ap.add_argument("--pin", default="", help="indices (0,9 or 0-19) that keep the variant the campaign holds now "
                                              "(say, level 0, which tests play)")
    ap.add_argument("--seeds", default="", help="comma-separated bot seeds: every rule must hold on each seed's "
                                                "figures; each pool then holds a run per seed in s<seed>/, and the "
                                                "pick starts from the campaign as it is and swaps only unpinned levels")
    ap.add_argument("--margin", type=float, default=0.0, help="with --seeds: how far inside the stability floor a "
                                                               "moved variant should sit (and half as far inside the "
                                                               "last decade's band and the neighbours' gap)")
    ap.add_argument("--share-weight", type=float, default=1.0, help="weight of a structured stroke over its share of "
                                                                      "the levels against the other rules")
    ap.add_argument("--stay", type=float, default=0.0, help="with --seeds: the cost of each level that changes")
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--steps", type=int, default=60000)
    args = ap.parse_args()
    must_win = {int(x) for x in args.must_win.split(",") if x}
    avoid = {x for x in args.avoid.split(",") if x}
    with open(CAMPAIGN, encoding="utf-8") as f:
        now = json.load(f)
    variants = {}
    for folder in args.pool:
        with open(os.path.join(folder, "pool.json"), encoding="utf-8") as f:
            variants.update({s["name"]: s for s in json.load(f)})
    pinned = {i: now[i]["pool"] for i in indices(args.pin)}
    PINNED.update(pinned)
    SHARE_WEIGHT = args.share_weight
    rng = random.Random(args.seed)

    if args.seeds:
        seeds = [x for x in args.seeds.split(",") if x]
        if len(args.measured) != len(seeds) or len(now) != args.levels:
            raise SystemExit("--seeds needs one --measured run of the whole campaign per seed")
        for e in now:
            variants.setdefault(e["pool"], {k: v for k, v in e.items() if k not in ("name", "pool")} | {"name": e["pool"]})
        maps, names = per_seed(args.pool, list(zip(seeds, args.measured)), now, avoid)
        campaign = [e["pool"] for e in now]
        free = [i for i in range(args.levels) if i not in pinned]
        campaign, best_cost = anneal(campaign, free, names, maps, variants, must_win, args.margin, rng, args.steps,
                                     args.stay)
    else:
        measured = []
        for folder in args.pool:
            with open(os.path.join(folder, "balance.json"), encoding="utf-8") as f:
                measured += json.load(f)["levels"]
        if args.measured:
            measured = remeasured(measured, args.measured)
        m = usable(measured, avoid)
        maps = [m]
        names = sorted(m)
        if len(names) < args.levels:
            raise SystemExit("pool too small: %d usable variants for %d levels" % (len(names), args.levels))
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
        free = [i for i in range(args.levels) if i not in pinned]
        campaign, best_cost = anneal(campaign, free, names, maps, variants, must_win, 0.0, rng, args.steps)

    entries = []
    for i, name in enumerate(campaign):
        entry = dict(variants[name])
        entry["name"] = "Level%03d" % i
        entry["pool"] = name
        entries.append(entry)
    write_campaign(entries)
    for i, name in enumerate(campaign):
        e = entries[i]
        figures = " | ".join("%.2f st %.2f, %d structured" % (m[name]["randomWinRate"], m[name]["stability"],
                                                              len(m[name]["structuredWon"])) for m in maps)
        print(i, e["stroke"], e.get("windup", 0), e["sword"], e.get("helmet"), e["half"], e.get("facing", 0),
              "(target %.2f) %s, from %s%s" % (target(i), figures, name, "" if i < len(now) and name == now[i]["pool"] else "  (new)"))
    for k, m in enumerate(maps):
        rest = broken(campaign, m, variants, must_win)
        print("figures %d: %s" % (k + 1, "every rule holds" if not rest else "broken: " + "; ".join(r for r, _ in rest)))
    print("cost %.3f" % best_cost)


if __name__ == "__main__":
    main()
