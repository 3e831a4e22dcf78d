# Where a process's resident memory lies, from /proc/PID/smaps: one JSON line of MB by kind of mapping.
# Usage: smaps.py PID [LABEL]
#   jit_code   .NET's double-mapped code and loader heaps (memfd:doublemapper)
#   brk_heap   malloc's main heap ([heap])
#   anon_other other anonymous memory: the .NET GC's heap (its committed parts are mappings of their own),
#              malloc's thread arenas and large blocks, thread stacks
#   file:NAME  mapped files, the largest by name (libraries, assemblies, fonts), the rest in files_other
import json, re, sys
pid = sys.argv[1]
kinds, files = {}, {}
cur = None
def add(d, k, kb): d[k] = d.get(k, 0) + kb
for line in open(f"/proc/{pid}/smaps"):
    m = re.match(r"^([0-9a-f]+)-([0-9a-f]+) \S+ \S+ \S+ \d+\s*(.*)$", line)
    if m:
        size = (int(m.group(2), 16) - int(m.group(1), 16)) // 1024
        name = m.group(3).strip()
        if "doublemapper" in name: cur = ("kind", "jit_code")
        elif name == "[heap]": cur = ("kind", "brk_heap")
        elif not name or name.startswith("["): cur = ("kind", "anon_other" if not name or name.startswith("[anon") else "other_" + name.strip("[]"))
        else: cur = ("file", name.split("/")[-1])
        continue
    if line.startswith("Rss:") and cur:
        kb = int(line.split()[1])
        add(kinds if cur[0] == "kind" else files, cur[1], kb)
out = {"label": sys.argv[2] if len(sys.argv) > 2 else pid}
for line in open(f"/proc/{pid}/smaps_rollup"):
    p = line.split()
    if p[0] in ("Rss:", "Anonymous:", "Pss_File:", "Shared_Clean:", "Private_Dirty:"): out[p[0].rstrip(":").lower() + "_mb"] = round(int(p[1]) / 1024, 1)
for k, v in sorted(kinds.items(), key=lambda x: -x[1]): out[k + "_mb"] = round(v / 1024, 1)
top = sorted(files.items(), key=lambda x: -x[1])
for k, v in top[:8]: out["file:" + k + "_mb"] = round(v / 1024, 1)
out["files_other_mb"] = round(sum(v for _, v in top[8:]) / 1024, 1)
print(json.dumps(out))
