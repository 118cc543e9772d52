// Prints the colour of one pixel of an 8-bit RGB or RGBA PNG (not interlaced), as "R G B", so
// shell checks can look at a picture without an image library.
// Usage: node png-pixel.js FILE.png X Y     (X and Y from the top left)
'use strict';
const fs = require('fs');
const zlib = require('zlib');

const [, , file, xs, ys] = process.argv;
if (!file || xs === undefined || ys === undefined) {
    console.error('usage: png-pixel.js FILE.png X Y');
    process.exit(2);
}
const png = fs.readFileSync(file);
if (png.readUInt32BE(0) !== 0x89504e47) {
    console.error(`${file}: not a PNG file`);
    process.exit(1);
}
let width = 0, height = 0, channels = 0;
const data = [];
for (let at = 8; at < png.length;) {
    const length = png.readUInt32BE(at);
    const type = png.toString('latin1', at + 4, at + 8);
    const body = png.subarray(at + 8, at + 8 + length);
    if (type === 'IHDR') {
        width = body.readUInt32BE(0);
        height = body.readUInt32BE(4);
        const depth = body[8], colour = body[9], interlace = body[12];
        channels = colour === 6 ? 4 : colour === 2 ? 3 : 0;
        if (depth !== 8 || channels === 0 || interlace !== 0) {
            console.error(`${file}: only 8-bit RGB or RGBA without interlacing is read here`);
            process.exit(1);
        }
    } else if (type === 'IDAT') {
        data.push(body);
    }
    at += 12 + length;
}
const x = Number(xs), y = Number(ys);
if (!(x >= 0 && x < width && y >= 0 && y < height)) {
    console.error(`${file}: (${x}, ${y}) lies outside its ${width}x${height} pixels`);
    process.exit(1);
}
// Undo the per-row filters down to row y; each row depends on the one above it.
const raw = zlib.inflateSync(Buffer.concat(data));
const stride = width * channels;
let previous = Buffer.alloc(stride);
let row = previous;
for (let r = 0; r <= y; r++) {
    const filter = raw[r * (stride + 1)];
    const line = raw.subarray(r * (stride + 1) + 1, (r + 1) * (stride + 1));
    row = Buffer.alloc(stride);
    for (let i = 0; i < stride; i++) {
        const left = i >= channels ? row[i - channels] : 0;
        const up = previous[i];
        const corner = i >= channels ? previous[i - channels] : 0;
        let add;
        switch (filter) {
            case 0: add = 0; break;
            case 1: add = left; break;
            case 2: add = up; break;
            case 3: add = (left + up) >> 1; break;
            case 4: {
                const p = left + up - corner;
                const pa = Math.abs(p - left), pb = Math.abs(p - up), pc = Math.abs(p - corner);
                add = pa <= pb && pa <= pc ? left : pb <= pc ? up : corner;
                break;
            }
            default:
                console.error(`${file}: unknown row filter ${filter}`);
                process.exit(1);
        }
        row[i] = (line[i] + add) & 0xff;
    }
    previous = row;
}
const p = x * channels;
console.log(`${row[p]} ${row[p + 1]} ${row[p + 2]}`);
