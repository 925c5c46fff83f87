#!/usr/bin/env python3
"""Writes the economy data: content/Text/Upgrades.json, Chest.json and CharacterSymbolWeight.json.

Run it from anywhere:  python3 tools/econgen.py

Balance, in short
-----------------
* Income. Runs pick up about two coins a second (the autopilot bench, `--bench 1800`, collects 300-600
  coins in runs of 155-215 s); a new player's run lasts about a minute, so 100-150 coins, and the first
  mystery box always gives 1000 coins. So the cheapest level (500) is within reach after four or five
  runs, or at once after the first box, and every further level doubles: 500, 1000, 2000, 4000, 8000 coins for levels 1-5,
  15 500 coins for a whole power-up, about 62 000 for all four timed ones. That is weeks of casual play,
  never a wall: each level is only twice the last, and a longer run earns more.
* What a level buys. Timed power-ups last 10 s at level 0 and 2 s more per level, 20 s at level 5: twice the
  time for the full price, so each level is felt (a fifth longer magnet at the first step).
* Mission sets. Every price grows by 50 coins per completed mission set (20 sets at most: +1000), a small
  tax that keeps pace with the higher multiplier and incomes of later sets.
* Single-use items. A hoverboard (300) costs about two runs of coins and saves one crash; a score booster
  (1500) pays back on long runs only; a head start (750) and a mega head start (2000) are luxuries; a
  mystery box (750) gives on average about 450 coins plus items worth about 250 more at shop prices, so
  buying one is a fair gamble, not a coin machine.
* Spawns. About one power-up every 300 m at most (the track's rule). Weights favour the magnet and the shoes,
  which help a new player most; the jetpack and the doubler are rarer, boxes rarer still and keys (gems) are
  scarce because they buy revives. Each kind has its own spacing so that no run is a string of one kind.
* Boxes. The normal box averages about 450 coins plus items; the super box (mission sets, daily word)
  about 1400 coins plus bigger packs, some three times a normal one; the mini box is a small tip (75). Every table has non-symbol entries
  with weight, so a box always pays out even when no character needs symbols.
"""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Text")

TIMED_DURATIONS = [10, 12, 14, 16, 18, 20]
LEVEL_PRICES = [0, 500, 1000, 2000, 4000, 8000]
PER_SET = 50


def dashed(values):
    return "-".join(str(v) for v in values)


def timed(key, icon, weight, meters, speed=None):
    e = {
        "name": f"UPGRADE_{key}_NAME", "description": f"UPGRADE_{key}_DESCRIPTION",
        "mysteryBoxDescription": f"UPGRADE_{key}_BOX", "numberOfTiers": len(TIMED_DURATIONS),
        "durations": dashed(TIMED_DURATIONS), "spawnProbability": weight, "minimumMeters": meters,
        "pricesRaw": dashed(LEVEL_PRICES), "levelPriceMultiplyer": PER_SET, "iconName": icon,
    }
    if speed is not None:
        e["speed"] = speed
    return e


def single(key, icon, price, durations="", speed=None, land=None, weight=0, meters=0):
    e = {
        "name": f"UPGRADE_{key}_NAME", "description": f"UPGRADE_{key}_DESCRIPTION",
        "mysteryBoxDescription": f"UPGRADE_{key}_BOX", "numberOfTiers": 0, "durations": durations,
        "pricesRaw": str(price), "levelPriceMultiplyer": PER_SET if price else 0, "iconName": icon,
        "spawnProbability": weight, "minimumMeters": meters,
    }
    if speed is not None:
        e["speed"] = speed
    if land is not None:
        e["landSpeed"] = land
    return e


UPGRADES = {
    # Timed power-ups: weight and spacing on the track (metres), then the shop's levels.
    "coinmagnet": timed("COINMAGNET", "icon_magnet", 30, 500),
    "supershoes": timed("SUPERSHOES", "icon_shoes", 25, 600),
    "flypack": timed("FLYPACK", "icon_jetpack", 20, 700),
    "doubleMultiplier": timed("DOUBLEMULTIPLIER", "icon_doubler", 15, 800),
    # Single-use items. A hoverboard lasts 30 s; head starts fly at 660 units/s and skip part of the speed ramp.
    "helmet": single("HELMET", "icon_hoverboard", 300, durations="30"),
    "headstart500": single("HEADSTART", "icon_headstart", 750, durations="5", speed="660", land="0.15"),
    "headstart2000": single("MEGAHEADSTART", "icon_megaheadstart", 2000, durations="8", speed="660", land="0.15"),
    "scorebooster": single("SCOREBOOSTER", "icon_scorebooster", 1500),
    "chest": single("CHEST", "icon_mysterybox", 750, weight=8, meters=1500),
    # Keys on the track: never sold, only their spawn weight and spacing.
    "gem": {"name": "UPGRADE_GEM_NAME", "numberOfTiers": 0, "spawnProbability": 2, "minimumMeters": 3000,
            "iconName": "icon_key"},
}


def prize(item, weight, lo=1, hi=None, prop=None):
    e = {"itemType": item, "weight": str(weight), "min": lo, "max": hi if hi is not None else lo}
    if prop:
        e["powerupType"] = prop
    return json.dumps(e, separators=(",", ":"))


# Amounts are min .. max-1.
NORMAL = [
    prize("coins", 45, 250, 751), prize("coins", 12, 1000, 2001), prize("coins", 1, 5000, 5001),
    prize("powerup", 14, 1, 3, "helmet"), prize("powerup", 6, 1, 2, "scorebooster"),
    prize("powerup", 4, 1, 2, "headstart2000"), prize("keys", 10, 1, 2), prize("symbol", 8, 1, 2),
]
SUPER = [
    prize("coins", 35, 1500, 4001), prize("coins", 6, 5000, 10001), prize("keys", 15, 2, 5),
    prize("powerup", 14, 3, 7, "helmet"), prize("powerup", 10, 1, 3, "scorebooster"),
    prize("powerup", 10, 1, 3, "headstart2000"), prize("symbol", 10, 2, 5),
]
MINI = [
    prize("coins", 50, 50, 251), prize("powerup", 20, 1, 2, "helmet"), prize("powerup", 10, 1, 2, "headstart500"),
    prize("powerup", 5, 1, 2, "scorebooster"), prize("keys", 5, 1, 2), prize("symbol", 10, 1, 2),
]

# Characters won with symbols; the characters catalogue adds weight 1 for any it unlocks by symbols that is
# missing here, and drops those it unlocks otherwise.
SYMBOL_WEIGHTS = {"otto": 3, "kiri": 3, "rivet": 2, "bruno": 2, "jester": 1, "nova": 1}


def write(name, value):
    os.makedirs(ROOT, exist_ok=True)
    with open(os.path.join(ROOT, name), "w", encoding="utf-8") as f:
        f.write(json.dumps(value, indent=2))
        f.write("\n")


def main():
    write("Upgrades.json", {k: json.dumps(v, separators=(",", ":")) for k, v in UPGRADES.items()})
    write("Chest.json", [json.dumps(t, separators=(",", ":")) for t in (NORMAL, SUPER, MINI)])
    write("CharacterSymbolWeight.json", SYMBOL_WEIGHTS)


if __name__ == "__main__":
    main()
