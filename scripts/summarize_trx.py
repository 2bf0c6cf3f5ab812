#!/usr/bin/env python3
"""Sums the counters of every TRX result file and prints one closing line: 'N passed, N failed'."""
import sys
import xml.etree.ElementTree as ET

passed = failed = skipped = 0
files = [f for f in sys.argv[1:] if not f.endswith("*.trx")]
for path in files:
    root = ET.parse(path).getroot()
    for node in root.iter():
        if node.tag.endswith("Counters"):
            passed += int(node.get("passed", 0))
            failed += int(node.get("failed", 0)) + int(node.get("error", 0)) + int(node.get("timeout", 0))
            skipped += int(node.get("notExecuted", 0))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed or passed == 0 else 0)
