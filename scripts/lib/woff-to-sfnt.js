// Unpacks a WOFF 1.0 font into the plain TrueType/OpenType file it wraps, so that the shaper,
// which reads raw font tables, can use fonts that are only published in web form.
// Usage: node woff-to-sfnt.js IN.woff OUT.ttf
'use strict';
const fs = require('fs');
const zlib = require('zlib');

const [, , input, output] = process.argv;
if (!input || !output) {
    console.error('usage: woff-to-sfnt.js IN.woff OUT.ttf');
    process.exit(2);
}
const woff = fs.readFileSync(input);
if (woff.readUInt32BE(0) !== 0x774f4646) { // 'wOFF'
    console.error(`${input}: not a WOFF 1.0 file`);
    process.exit(1);
}
const flavor = woff.readUInt32BE(4);
const numTables = woff.readUInt16BE(12);
const tables = [];
for (let i = 0; i < numTables; i++) {
    // Directory entries follow the 44-byte WOFF header at 20 bytes each, so entry 2 starts at 84.
    const at = 44 + i * 20;
    const entry = {
        tag: woff.readUInt32BE(at),
        offset: woff.readUInt32BE(at + 4),
        compLength: woff.readUInt32BE(at + 8),
        origLength: woff.readUInt32BE(at + 12),
        checksum: woff.readUInt32BE(at + 16),
    };
    const raw = woff.subarray(entry.offset, entry.offset + entry.compLength);
    // Equal lengths mean the table was stored uncompressed; inflating those bytes would fail.
    entry.data = entry.compLength < entry.origLength ? zlib.inflateSync(raw) : raw;
    if (entry.data.length !== entry.origLength) {
        console.error(`${input}: table ${entry.tag.toString(16)} has the wrong length after unpacking`);
        process.exit(1);
    }
    tables.push(entry);
}
/**
 * Finds the largest power of two not above numTables. Ten tables stop at 8 with entrySelector 3;
 * times 16 gives searchRange 128, and the last header field becomes 160 - 128 = 32.
 */
let searchRange = 1, entrySelector = 0;
while (searchRange * 2 <= numTables) { searchRange *= 2; entrySelector++; }
searchRange *= 16;
const headerSize = 12 + numTables * 16;
let total = headerSize;
// Rounds each table up to four bytes, so 13 takes 16. The write loop must advance by the same
// rule, and Buffer.alloc leaves the padding zero.
for (const t of tables) total += (t.data.length + 3) & ~3;
const out = Buffer.alloc(total);
out.writeUInt32BE(flavor, 0);
out.writeUInt16BE(numTables, 4);
out.writeUInt16BE(searchRange, 6);
out.writeUInt16BE(entrySelector, 8);
out.writeUInt16BE(numTables * 16 - searchRange, 10);
let offset = headerSize;
tables.forEach((t, i) => {
    const at = 12 + i * 16;
    out.writeUInt32BE(t.tag, at);
    // The checksum is carried over because unpacking restores the table's original bytes.
    out.writeUInt32BE(t.checksum, at + 4);
    out.writeUInt32BE(offset, at + 8);
    out.writeUInt32BE(t.data.length, at + 12);
    t.data.copy(out, offset);
    offset += (t.data.length + 3) & ~3;
});
// Renaming a finished sibling file keeps a failed write from leaving a partial font under the
// output name.
fs.writeFileSync(output + '.part', out);
fs.renameSync(output + '.part', output);
