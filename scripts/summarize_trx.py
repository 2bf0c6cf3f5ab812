#!/usr/bin/env python3
"""Sums the counters of every TRX result file and prints one closing line: 'N passed, N failed'.
Each failed test is listed first with the start of its message and stack, so a CI log alone shows why.
A run that did not complete (its test host crashed, say) counts as one failure even when every test
that ran before the crash passed, so the closing line never reads as green for it."""
import os
import sys
import xml.etree.ElementTree as ET

passed = failed = skipped = 0
files = [f for f in sys.argv[1:] if not f.endswith("*.trx")]
for path in files:
    root = ET.parse(path).getroot()
    own_failed = 0
    outcome = "Completed"
    for node in root.iter():
        if node.tag.endswith("UnitTestResult") and node.get("outcome") == "Failed":
            print(f"FAILED {node.get('testName')}")
            for part in ("Message", "StackTrace"):
                text = next((n.text for n in node.iter() if n.tag.endswith(part) and n.text), "")
                for line in text.strip().splitlines()[:12]:
                    print(f"    {line}")
        if node.tag.endswith("ResultSummary"):
            outcome = node.get("outcome", outcome)
        if node.tag.endswith("Counters"):
            passed += int(node.get("passed", 0))
            own_failed += int(node.get("failed", 0)) + int(node.get("error", 0)) + int(node.get("timeout", 0))
            skipped += int(node.get("notExecuted", 0))
    if own_failed == 0 and outcome != "Completed":
        print(f"{os.path.basename(path)}: the test run did not complete (outcome {outcome})")
        own_failed = 1
    failed += own_failed
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed or passed == 0 else 0)
