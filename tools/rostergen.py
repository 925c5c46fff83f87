#!/usr/bin/env python3
"""Writes the characters, outfits, hoverboards and board sets catalogues, and their locale lines."""
import json, os
root = os.path.join(os.path.dirname(__file__), "..", "content")

# type, display name, unlock, price, outfits [(title, unlock, price)]
characters = [
    ("dash", "Dash", "free", 0, [("Night Shift", "coins", 6000), ("Sunday Best", "keys", 15)]),
    ("otto", "Otto", "coins", 8000, [("Overalls", "coins", 9000), ("Snow Day", "keys", 20)]),
    ("kiri", "Kiri", "symbols", 40, [("Festival", "coins", 12000), ("Storm", "keys", 25)]),
    ("rivet", "Rivet", "coins", 12000, [("Welder", "coins", 10000)]),
    ("bruno", "Bruno", "coins", 18000, [("Coach", "coins", 14000), ("Goalie", "keys", 30)]),
    ("jester", "Jester", "keys", 40, [("Midnight", "keys", 35)]),
    ("nova", "Nova", "symbols", 60, [("Eclipse", "coins", 15000), ("Aurora", "keys", 30)]),
    ("milo", "Milo", "coins", 25000, [("Rainy", "coins", 9000)]),
    ("shelly", "Shelly", "symbols", 50, [("Reef", "coins", 11000), ("Lagoon", "keys", 20)]),
    ("pixie", "Pixie", "keys", 60, [("Candy", "coins", 13000)]),
    ("echo", "Echo", "symbols", 80, [("Static", "coins", 16000), ("Bass", "keys", 30)]),
    ("ruby", "Ruby", "coins", 40000, [("Gala", "keys", 40)]),
    ("marisol", "Marisol", "symbols", 100, [("Marigold", "coins", 20000), ("Tide", "keys", 40)]),
]
colours = ["230,90,40,255", "40,140,220,255", "250,200,40,255", "120,200,90,255", "200,60,160,255"]
data, themes, locale = {}, {}, []
for i, (t, name, unlock, price, outfits) in enumerate(characters):
    key = "CHAR_" + t.upper()
    locale.append(f"[{key}] {name}")
    data[t] = json.dumps({"name": key, "modelName": t, "Price": price, "unlockType": unlock,
                          "symbolName": t + "_symbol", "symbolSprite2dName": "symbol_" + t,
                          "taskTargetKey": "none", "order": i}, separators=(",", ":"))
    arr = []
    for j, (title, ounlock, oprice) in enumerate(outfits):
        tkey = f"OUTFIT_{t.upper()}_{j + 1}"
        locale.append(f"[{tkey}] {title}")
        arr.append(json.dumps({"price": oprice, "unlockType": ounlock, "buttonBgColor": colours[(i + j) % 5],
                               "buttonIconColor": "255,255,255,255", "isNewInThisUpdate": j == 1,
                               "unlockDescription": "OUTFIT_UNLOCK_" + ounlock.upper(), "title": tkey,
                               "description": title + " look for " + name, "uiPriority": j}, separators=(",", ":")))
    themes[t] = json.dumps(arr, separators=(",", ":"))
locale += ["[CHAR_UI_TITLE] Characters", "[CHAR_UI_BUY] Buy", "[CHAR_UI_SELECT] Select", "[CHAR_UI_TRY] Try for one run",
           "[CHAR_UI_UNLOCKED] Unlocked!", "[CHAR_UI_SELECTED] Running as this one", "[CHAR_UI_OWNED] Owned",
           "[CHAR_UI_CHARACTER_FIRST] Unlock the character first", "[CHAR_UI_SYMBOLS] Symbols {0} of {1}",
           "[CHAR_UI_PRICE_COINS] {0} coins", "[CHAR_UI_PRICE_KEYS] {0} keys", "[CHAR_UI_NOT_ENOUGH] Not enough to buy it yet",
           "[HELM_UI_TITLE] Hoverboards", "[HELM_UI_BUY] Buy", "[HELM_UI_EQUIP] Equip", "[HELM_UI_EQUIPPED] Equipped",
           "[HELM_UI_SET_ON] On", "[HELM_UI_SET_OFF] Off", "[HELM_UI_SET_KEYS] {0} keys"]
locale += ["[OUTFIT_UNLOCK_COINS] Buy it with coins", "[OUTFIT_UNLOCK_KEYS] Buy it with keys",
           "[OUTFIT_DEFAULT] Everyday"]

# kind, name, unlock, price, sets [(identifier, power, powerName, unlock, price)]
boards = [
    ("normal", "Plank", "alwaysUnlocked", 0, []),
    ("bouncer", "Springer", "coins", 20000, [("herohelmTheme01", "Jumper", "Springs", "coins", 8000)]),
    ("lowrider", "Skimmer", "coins", 25000, [("starhelmTheme01", "Lowrider", "Long rolls", "coins", 9000)]),
    ("snowhelm", "Frostline", "keys", 30, [("snowhelmTheme1", "Vanity", "Icicles", "coins", 6000), ("snowhelmTheme2", "Speed", "Fast start", "keys", 15)]),
    ("surfhelm", "Breaker", "coins", 30000, [("surfhelmTheme01", "Vanity", "Fins", "coins", 6000), ("surfhelmTheme02", "Glider", "Glide", "keys", 20)]),
    ("theoriginal", "Yardmaster", "coins", 15000, [("greatWhiteTheme01", "Vanity", "Stripes", "coins", 5000)]),
    ("miami", "Neon Coast", "coins", 35000, [("miamiTheme1", "Vanity", "Lights", "coins", 7000), ("miamiTheme2", "HighSpeed", "Overdrive", "keys", 25)]),
    ("monster", "Gnasher", "keys", 45, [("monsterTheme1", "Vanity", "Horns", "coins", 8000), ("monsterTheme2", "Teleport", "Blink", "keys", 30)]),
    ("speedhelm", "Comet", "coins", 40000, [("skullfireTheme1", "Speed", "Flames", "coins", 10000)]),
    ("rome", "Centurion", "coins", 45000, [("romeTheme01", "Vanity", "Crest", "coins", 8000), ("romeTheme02", "DoubleJump", "Second hop", "keys", 30)]),
    ("kitty", "Whiskers", "keys", 50, [("lumberjackTheme01", "Vanity", "Ears", "coins", 6000)]),
    ("flamingo", "Pinkwing", "coins", 50000, [("lumberjackTheme02", "Jumper", "Long legs", "keys", 25)]),
    ("gliderhelm", "Kestrel", "keys", 60, [("herohelmTheme02", "Glider", "Wings", "keys", 30)]),
]
helm, order, hthemes = {}, [], {}
for k, name, unlock, price, sets in boards:
    key = "BOARD_" + k.upper()
    locale.append(f"[{key}] {name}")
    locale.append(f"[{key}_DESC] The {name} hoverboard")
    helm[k] = json.dumps({"name": key, "helmModelName": k, "price": price, "unlockType": unlock, "description": key + "_DESC"}, separators=(",", ":"))
    order.append(k)
    if sets:
        arr = []
        for j, (ident, power, pname, sunlock, sprice) in enumerate(sets):
            pkey = f"BOARD_POWER_{ident.upper()}"
            locale.append(f"[{pkey}] {pname}")
            arr.append(json.dumps({"price": sprice, "unlockType": sunlock, "buttonBgColor": "255,60,120,200",
                                   "buttonIconColor": "255,255,255,255", "powerName": pkey,
                                   "uiOrder": ["First", "Second"][j], "power": power, "identifier": ident,
                                   "iconName": "icon_" + ident}, separators=(",", ":")))
        hthemes[k] = json.dumps(arr, separators=(",", ":"))

def write(rel, obj):
    p = os.path.join(root, rel)
    os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, "w") as f:
        json.dump(obj, f, indent=2)
        f.write("\n")
write("Characters/data.json", data)
write("Text/CharacterThemes.json", themes)
write("Text/Helm.json", helm)
write("Text/HelmOrder.json", order)
write("Text/HelmetThemes.json", hthemes)
# The roster's texts are the last block of the English locale, from its first key on.
loc = os.path.join(root, "Text", "english_locale.txt")
text = open(loc).read()
cut = text.find("[CHAR_DASH]")
if cut >= 0:
    text = text[:cut]
text = text.rstrip("\n") + "\n\n" + "\n".join(locale) + "\n"
open(loc, "w").write(text)

# German: the same keys; names stay as they are, the rest is translated.
german = {
    "CHAR_UI_TITLE": "Figuren", "CHAR_UI_BUY": "Kaufen", "CHAR_UI_SELECT": "Auswählen", "CHAR_UI_TRY": "Eine Runde testen",
    "CHAR_UI_UNLOCKED": "Freigeschaltet!", "CHAR_UI_SELECTED": "Läuft mit dieser Figur", "CHAR_UI_OWNED": "Im Besitz",
    "CHAR_UI_CHARACTER_FIRST": "Erst die Figur freischalten", "CHAR_UI_SYMBOLS": "Symbole {0} von {1}",
    "CHAR_UI_PRICE_COINS": "{0} Münzen", "CHAR_UI_PRICE_KEYS": "{0} Schlüssel", "CHAR_UI_NOT_ENOUGH": "Noch nicht genug dafür",
    "HELM_UI_TITLE": "Hoverboards", "HELM_UI_BUY": "Kaufen", "HELM_UI_EQUIP": "Ausrüsten", "HELM_UI_EQUIPPED": "Ausgerüstet",
    "HELM_UI_SET_ON": "An", "HELM_UI_SET_OFF": "Aus", "HELM_UI_SET_KEYS": "{0} Schlüssel",
    "OUTFIT_UNLOCK_COINS": "Mit Münzen kaufen", "OUTFIT_UNLOCK_KEYS": "Mit Schlüsseln kaufen", "OUTFIT_DEFAULT": "Alltag",
}
gloc = os.path.join(root, "Text", "german_locale.txt")
if os.path.exists(gloc):
    gtext = open(gloc).read()
    gcut = gtext.find("[CHAR_DASH]")
    if gcut >= 0:
        gtext = gtext[:gcut]
    lines = []
    for line in locale:
        key, value = line[1:].split("] ", 1)
        if key.endswith("_DESC") and key.startswith("BOARD_"):
            value = "Das Hoverboard " + value[len("The "):-len(" hoverboard")]
        lines.append(f"[{key}] {german.get(key, value)}")
    open(gloc, "w").write(gtext.rstrip("\n") + "\n\n" + "\n".join(lines) + "\n")
