// Hashes every JPEG of a folder with sharp-phash, one picture at a time, the file read included,
// and prints one line: "sharp-phash <files> files <runs> runs median <ms> p95 <ms>".
const fs = require('fs');
const path = require('path');
const phash = require('sharp-phash');

async function main() {
  const folder = process.argv[2];
  const runs = parseInt(process.argv[3] || '5', 10);
  const files = fs.readdirSync(folder).filter(f => f.endsWith('.jpg')).sort().map(f => path.join(folder, f));
  for (const f of files.slice(0, 8)) await phash(fs.readFileSync(f)); // warm up
  const times = [];
  for (let r = 0; r < runs; r++) {
    for (const f of files) {
      const start = process.hrtime.bigint();
      await phash(fs.readFileSync(f));
      times.push(Number(process.hrtime.bigint() - start) / 1e6);
    }
  }
  times.sort((a, b) => a - b);
  const at = q => times[Math.floor(q * (times.length - 1))];
  console.log(`sharp-phash ${files.length} files ${runs} runs median ${at(0.5).toFixed(3)} p95 ${at(0.95).toFixed(3)}`);
}

main().catch(e => { console.error(e); process.exit(1); });
