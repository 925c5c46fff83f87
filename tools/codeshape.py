#!/usr/bin/env python3
"""Prints a few figures about the shape of the game's code, to compare before and after a clean-up.

    python3 tools/codeshape.py [--root DIR] [--top N]

- public mutable fields: `public` fields that are neither const nor readonly (instance or static), by folder
  and the files with the most;
- static instance uses: `X.Instance` / `X.instance` / `X.Current` of the game's own singletons, by type;
- folder pairs of src/Switchyard that import each other (a `using` or a qualified name in both directions);
- the largest files.

A reading aid, not a gate: it parses nothing, it reads the text with regular expressions, so a field written
over several lines or inside a string can be miscounted. Comments are skipped.
"""
import argparse
import collections
import os
import re
import sys

FOLDERS = ["app", "run", "world", "powerups", "progress", "online"]

# Namespace roots and the folder that owns them.
NAMESPACE_FOLDER = {
    "Switchyard.App": "app",
    "Switchyard.Run": "run",
    "Switchyard.World": "world",
    "Switchyard.Powerups": "powerups",
    "Switchyard.Progress": "progress",
    "Ferno.Common": "progress",
    "Switchyard.Online": "online",
}

MODIFIERS = r"(?:public|static|new|volatile|unsafe|required)"
FIELD = re.compile(
    r"^\s*public\s+(?:" + MODIFIERS + r"\s+)*"          # public, maybe static ...
    r"(?!class\b|struct\b|record\b|interface\b|enum\b|delegate\b|event\b|const\b|readonly\b|abstract\b|virtual\b|override\b|sealed\b|partial\b|implicit\b|explicit\b|operator\b)"
    r"[\w<>\[\],.?() ]+?\s+"                            # the type
    r"(\w+)\s*"                                          # the name
    r"(?:=(?!>)[^;]*)?;"                                 # an initialiser, then the end
)
INSTANCE = re.compile(r"\b([A-Z]\w*)\.(Instance|instance)\b")
LARGE_DEFAULT = 12


def strip_comments(text):
    text = re.sub(r"/\*.*?\*/", lambda m: "\n" * m.group(0).count("\n"), text, flags=re.S)
    return re.sub(r"//[^\n]*", "", text)


def cs_files(root):
    for dirpath, dirnames, filenames in os.walk(root):
        dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
        for f in filenames:
            if f.endswith(".cs"):
                yield os.path.join(dirpath, f)


def folder_of(game_root, path):
    rel = os.path.relpath(path, game_root).split(os.sep)
    return rel[0] if len(rel) > 1 and rel[0] in FOLDERS else None


def public_fields(text):
    found = []
    for line in text.splitlines():
        if "(" in line.split("=")[0] and "=>" not in line:
            # a method or a constructor call in the type: not a field unless it is a tuple type
            if not re.match(r"^\s*public\s+(?:static\s+)?\(", line):
                continue
        if "=>" in line or "{" in line or re.search(r"\b(event|const|readonly|class|struct|record|interface|enum|delegate)\b", line):
            continue
        m = FIELD.match(line)
        if m:
            found.append(m.group(1))
    return found


def referenced_folders(text, own_namespace_root):
    refs = set()
    for ns, folder in NAMESPACE_FOLDER.items():
        if re.search(r"^\s*using\s+(?:static\s+)?" + re.escape(ns) + r"\b", text, flags=re.M):
            refs.add(folder)
        if re.search(r"(?<![\w.])" + re.escape(ns) + r"\.[A-Z]", text):
            refs.add(folder)
    # Relative qualification inside namespace Switchyard.*: `World.Content.X`, `Run.Character`.
    if own_namespace_root.startswith("Switchyard"):
        for short, folder in (("App", "app"), ("Run", "run"), ("World", "world"), ("Powerups", "powerups"),
                              ("Progress", "progress"), ("Online", "online")):
            if re.search(r"(?<![\w.])" + short + r"\.[A-Z]\w*", text):
                refs.add(folder)
    return refs


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--root", default=os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
    ap.add_argument("--top", type=int, default=LARGE_DEFAULT)
    args = ap.parse_args()
    src = os.path.join(args.root, "src")
    game = os.path.join(src, "Switchyard")

    fields_by_file = {}
    instance_uses = collections.Counter()
    imports = collections.defaultdict(set)   # folder -> folders it refers to
    sizes = []
    for path in cs_files(src):
        with open(path, encoding="utf-8") as f:
            raw = f.read()
        text = strip_comments(raw)
        rel = os.path.relpath(path, args.root)
        sizes.append((raw.count("\n"), rel))
        fields = public_fields(text)
        if fields:
            fields_by_file[rel] = len(fields)
        if path.startswith(game + os.sep):
            for m in INSTANCE.finditer(text):
                if m.group(1) not in ("BindingFlags",):
                    instance_uses[m.group(1)] += 1
            folder = folder_of(game, path)
            if folder:
                ns = re.search(r"^\s*namespace\s+([\w.]+)", text, flags=re.M)
                refs = referenced_folders(text, ns.group(1) if ns else "")
                refs.discard(folder)
                imports[folder] |= refs

    total_fields = sum(fields_by_file.values())
    print(f"public mutable fields: {total_fields}")
    by_project = collections.Counter()
    for rel, n in fields_by_file.items():
        parts = rel.split(os.sep)
        key = os.sep.join(parts[:3]) if parts[1] == "Switchyard" and len(parts) > 3 else os.sep.join(parts[:2])
        by_project[key] += n
    for key, n in sorted(by_project.items(), key=lambda kv: -kv[1]):
        print(f"  {n:5}  {key}")
    print("  most:")
    for rel, n in sorted(fields_by_file.items(), key=lambda kv: (-kv[1], kv[0]))[: args.top]:
        print(f"  {n:5}  {rel}")

    print(f"static instance uses: {sum(instance_uses.values())} of {len(instance_uses)} types")
    for name, n in instance_uses.most_common():
        print(f"  {n:5}  {name}.Instance")

    pairs = []
    for i, a in enumerate(FOLDERS):
        for b in FOLDERS[i + 1:]:
            if b in imports[a] and a in imports[b]:
                pairs.append((a, b))
    total_pairs = len(FOLDERS) * (len(FOLDERS) - 1) // 2
    print(f"folder pairs importing each other: {len(pairs)} of {total_pairs}")
    for a, b in pairs:
        print(f"  {a} <-> {b}")
    for a in FOLDERS:
        print(f"  {a} uses: {', '.join(sorted(imports[a])) or '-'}")

    print(f"largest files (lines):")
    for n, rel in sorted(sizes, reverse=True)[: args.top]:
        print(f"  {n:5}  {rel}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
