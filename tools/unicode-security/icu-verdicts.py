#!/usr/bin/python3
"""ICU's own verdicts on names, the reference the name rules are compared with. Reads JSON
lines from stdin, {"name": ...} or {"first": ..., "second": ...}, and writes one JSON line
for each: the skeleton (SpoofChecker.getSkeleton), whether the name passes the highly
restrictive restriction level, and for a pair whether ICU calls the two confusable
(SpoofChecker.areConfusable). Needs Debian's python3-icu."""
import json
import sys

import icu


def main():
    sys.stdin.reconfigure(encoding="utf-8")
    sys.stdout.reconfigure(encoding="utf-8")
    level = icu.SpoofChecker()
    level.setChecks(icu.USpoofChecks.RESTRICTION_LEVEL)
    level.setRestrictionLevel(icu.URestrictionLevel.HIGHLY_RESTRICTIVE)
    confusable = icu.SpoofChecker()
    out = sys.stdout
    out.write(json.dumps({"icu": icu.ICU_VERSION, "unicode": icu.UNICODE_VERSION}) + "\n")
    for line in sys.stdin:
        if not line.strip():
            continue
        q = json.loads(line)
        if "name" in q:
            n = q["name"]
            q["skeleton"] = confusable.getSkeleton(0, n)
            q["highlyRestrictive"] = level.check(n) == 0
        else:
            q["confusable"] = confusable.areConfusable(q["first"], q["second"]) != 0
        out.write(json.dumps(q, ensure_ascii=False) + "\n")


if __name__ == "__main__":
    sys.exit(main())
