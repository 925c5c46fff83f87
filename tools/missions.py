#!/usr/bin/env python3
"""Writes the mission content: content/Text/Task/{taskTemplates,storylineTasks,repeatableTasks}.json, and the
mission texts (every [TASK_...] entry) at the end of content/Text/english_locale.txt (when that file exists).

Run from the repository root: python3 tools/missions.py
Each file is the game's catalogue format: JSON whose inner documents are JSON strings.
"""
import json, os, re, sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "content", "Text", "Task")
LOCALE = os.path.join(ROOT, "content", "Text", "english_locale.txt")

# type: (target, singleRun, long text, long text for a goal of 1, short text, short text for 1)
# Only targets that something in the game reports today.
TEMPLATES = {
    "EarnCoin": ("EarnCoin", False, "Collect {0} coins", "Collect a coin", "{0} coins collected", "A coin collected"),
    "EarnCoinSingleRun": ("EarnCoin", True, "Collect {0} coins in one run", "Collect a coin in one run", "{0} coins in one run", "A coin in one run"),
    "Score": ("Score", False, "Score {0} points", "Score a point", "{0} points scored", "A point scored"),
    "ScoreSingleRun": ("Score", True, "Score {0} points in one run", "Score a point in one run", "{0} points in one run", "A point in one run"),
    "Jump": ("Jump", False, "Jump {0} times", "Jump once", "{0} jumps", "A jump"),
    "JumpSingleRun": ("Jump", True, "Jump {0} times in one run", "Jump once in a run", "{0} jumps in one run", "A jump in one run"),
    "Roll": ("Roll", False, "Roll {0} times", "Roll once", "{0} rolls", "A roll"),
    "RollSingleRun": ("Roll", True, "Roll {0} times in one run", "Roll once in a run", "{0} rolls in one run", "A roll in one run"),
    "RollLeft": ("RollLeft", False, "Roll {0} times in the left lane", "Roll in the left lane", "{0} rolls on the left", "A roll on the left"),
    "RollRight": ("RollRight", False, "Roll {0} times in the right lane", "Roll in the right lane", "{0} rolls on the right", "A roll on the right"),
    "RollCenter": ("RollCenter", False, "Roll {0} times in the middle lane", "Roll in the middle lane", "{0} rolls in the middle", "A roll in the middle"),
    "RollUnderBarriers": ("RollUnderBarriers", False, "Roll under {0} barriers", "Roll under a barrier", "{0} barriers rolled under", "Rolled under a barrier"),
    "JumpBarriers": ("JumpBarriers", False, "Jump over {0} barriers", "Jump over a barrier", "{0} barriers jumped", "Jumped a barrier"),
    "DodgeBarriers": ("DodgeBarriers", False, "Dodge {0} barriers", "Dodge a barrier", "{0} barriers dodged", "A barrier dodged"),
    "DodgeBarriersSingleRun": ("DodgeBarriers", True, "Dodge {0} barriers in one run", "Dodge a barrier in one run", "{0} barriers dodged in one run", "A barrier dodged in one run"),
    "JumpTrain": ("JumpTrain", False, "Jump over {0} trains", "Jump over a train", "{0} trains jumped", "A train jumped"),
    "JumpTrainSingleRun": ("JumpTrain", True, "Jump over {0} trains in one run", "Jump over a train in one run", "{0} trains jumped in one run", "A train jumped in one run"),
    "LandOnTrainInRow": ("LandOnTrainInRow", False, "Land on {0} train roofs in a row", "Land on a train roof", "{0} roofs in a row", "Landed on a roof"),
    "Jetpack": ("Jetpack", False, "Pick up {0} jetpacks", "Pick up a jetpack", "{0} jetpacks", "A jetpack"),
    "JetpackSingleRun": ("Jetpack", True, "Pick up {0} jetpacks in one run", "Pick up a jetpack in one run", "{0} jetpacks in one run", "A jetpack in one run"),
    "CoinsWithJetpack": ("CoinsWithJetpack", False, "Collect {0} coins while flying the jetpack", "Collect a coin while flying", "{0} coins in flight", "A coin in flight"),
    "Magnets": ("Magnets", False, "Pick up {0} coin magnets", "Pick up a coin magnet", "{0} magnets", "A coin magnet"),
    "CoinsWithMagnet": ("CoinsWithMagnet", False, "Pull in {0} coins with the magnet", "Pull in a coin with the magnet", "{0} coins pulled in", "A coin pulled in"),
    "SuperSneakers": ("SuperSneakers", False, "Pick up {0} super shoes", "Pick up super shoes", "{0} super shoes", "Super shoes"),
    "DoubleMultiplierSingleRun": ("DoubleMultiplier", True, "Pick up {0} score doublers in one run", "Pick up a score doubler in one run", "{0} doublers in one run", "A doubler in one run"),
    "PickUpPowerJumpers": ("PickUpPowerJumpers", False, "Pick up {0} pogo sticks", "Pick up a pogo stick", "{0} pogo sticks", "A pogo stick"),
    "Powerups": ("Powerups", False, "Use {0} power-ups", "Use a power-up", "{0} power-ups used", "A power-up used"),
    "CollectCoinsLeftLane": ("CollectCoinsLeftLane", False, "Collect {0} coins in the left lane", "Collect a coin in the left lane", "{0} coins on the left", "A coin on the left"),
    "CollectCoinsCenterLane": ("CollectCoinsCenterLane", False, "Collect {0} coins in the middle lane", "Collect a coin in the middle lane", "{0} coins in the middle", "A coin in the middle"),
    "CollectCoinsRightLane": ("CollectCoinsRightLane", False, "Collect {0} coins in the right lane", "Collect a coin in the right lane", "{0} coins on the right", "A coin on the right"),
    "Helmet": ("Helmet", False, "Ride a hoverboard {0} times (Space)", "Ride a hoverboard (Space)", "{0} hoverboard rides", "A hoverboard ride"),
    "HelmetExpire": ("HelmetExpire", False, "Ride {0} hoverboards until their time runs out", "Ride a hoverboard until its time runs out", "{0} full rides", "A full ride"),
    "StayInOneLane": ("StayInOneLane", False, "Stay in one lane for {0} seconds", "Stay in one lane for a second", "{0} s in one lane", "A second in one lane"),
    "GuardJump": ("GuardJump", False, "Jump {0} times with the guard right behind you", "Jump with the guard right behind you", "{0} close jumps", "A close jump"),
    "BumpBarrier": ("BumpBarrier", False, "Stumble on {0} barriers", "Stumble on a barrier", "{0} stumbles", "A stumble"),
    "TimeDeath": ("TimeDeath", True, "Keep running for {0} seconds in one run", "Keep running for a second", "{0} s in one run", "A second in one run"),
    "NoCoinsWithoutScore": ("NoCoinsWithoutScore", False, "Score {0} points without collecting a coin", "Score a point without a coin", "{0} points without coins", "A point without coins"),
    "NoJumpsWithoutScore": ("NoJumpsWithoutScore", False, "Score {0} points without jumping", "Score a point without jumping", "{0} points without a jump", "A point without a jump"),
    "NoRollsWithoutScore": ("NoRollsWithoutScore", False, "Score {0} points without rolling", "Score a point without rolling", "{0} points without a roll", "A point without a roll"),
    "ReachTaskSet": ("ReachTaskSet", False, "Finish {0} mission sets", "Finish a mission set", "{0} sets finished", "A set finished"),
}

# Storyline: each set teaches something, in the order a new player meets it.
STORY = [
    [("EarnCoin", 50), ("Jump", 10), ("Roll", 5)],                        # the basics
    [("EarnCoinSingleRun", 60), ("DodgeBarriers", 10), ("ScoreSingleRun", 1500)],
    [("RollUnderBarriers", 10), ("JumpBarriers", 10), ("TimeDeath", 45)],
    [("JumpTrain", 3), ("LandOnTrainInRow", 2), ("JumpSingleRun", 25)],  # trains
    [("Jetpack", 1), ("CoinsWithJetpack", 30), ("EarnCoin", 300)],        # the jetpack
    [("CollectCoinsLeftLane", 50), ("CollectCoinsRightLane", 50), ("Helmet", 1)],            # lanes, the hoverboard
    [("GuardJump", 3), ("ScoreSingleRun", 5000), ("RollSingleRun", 15)],
    [("Magnets", 1), ("CoinsWithMagnet", 50), ("Powerups", 3)],           # the coin magnet
    [("SuperSneakers", 1), ("NoCoinsWithoutScore", 1500), ("DodgeBarriersSingleRun", 25)],  # super shoes
    [("PickUpPowerJumpers", 1), ("DoubleMultiplierSingleRun", 1), ("TimeDeath", 120)],       # pogo stick, doubler
]

# Played in a cycle for ever after the storyline; each pays a super mystery box.
REPEAT = [
    [("EarnCoinSingleRun", 250), ("JumpTrainSingleRun", 5), ("RollLeft", 20)],
    [("ScoreSingleRun", 20000), ("HelmetExpire", 2), ("JumpBarriers", 40)],
    [("EarnCoin", 1500), ("NoJumpsWithoutScore", 3000), ("RollRight", 20)],
    [("CoinsWithJetpack", 150), ("DodgeBarriersSingleRun", 50), ("CollectCoinsCenterLane", 200)],
    [("JetpackSingleRun", 2), ("StayInOneLane", 45), ("NoRollsWithoutScore", 4000)],
    [("CoinsWithMagnet", 200), ("LandOnTrainInRow", 4), ("RollCenter", 25)],
    [("TimeDeath", 180), ("GuardJump", 8), ("RollUnderBarriers", 60)],
    [("ScoreSingleRun", 50000), ("JumpSingleRun", 80), ("EarnCoin", 3000)],
]


def key(t, suffix=""):
    return "TASK_" + re.sub(r"(?<!^)(?=[A-Z])", "_", t).upper() + suffix


def templates():
    out = {}
    for t, (target, single, *_texts) in TEMPLATES.items():
        out[t] = json.dumps({
            "description": key(t), "descriptionSingle": key(t, "_1"),
            "ultraShortDescription": key(t, "_SHORT"), "ultraShortDescriptionSingle": key(t, "_SHORT_1"),
            "taskTarget": target, "singleRun": single, "completeIfLess": False, "completeIfEqual": False,
        })
    return out


def sets(table):
    for s in table:
        for t, _ in s:
            if t not in TEMPLATES:
                sys.exit(f"mission type {t} has no template")
    return [json.dumps([json.dumps({"type": t, "goal": g}) for t, g in s]) for s in table]


def locale_block():
    lines = []
    for t, (_, _, long1, long_single, short, short_single) in TEMPLATES.items():
        for k, v in ((key(t), long1), (key(t, "_1"), long_single), (key(t, "_SHORT"), short), (key(t, "_SHORT_1"), short_single)):
            lines.append(f"[{k}] {v}")
    return "\n".join(lines) + "\n"


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, data in (("taskTemplates", templates()), ("storylineTasks", sets(STORY)), ("repeatableTasks", sets(REPEAT))):
        with open(os.path.join(OUT, name + ".json"), "w") as f:
            json.dump(data, f, indent=1)
            f.write("\n")
    if os.path.exists(LOCALE):
        # The locale format has no comments: the mission texts are every [TASK_...] line, kept at the end.
        kept = [l for l in open(LOCALE).read().split("\n") if not re.match(r"\[TASK_[A-Z0-9_]+\]", l)]
        text = "\n".join(kept).rstrip("\n") + "\n\n" + locale_block()
        open(LOCALE, "w").write(text)


if __name__ == "__main__":
    main()
