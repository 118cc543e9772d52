// Reads an 8-bit RGB or RGBA PNG (not interlaced) into its pixels, so checks can look at a picture
// without an image library. Anything else is refused with an error naming the file and the reason.
'use strict';
const fs = require('fs');
const zlib = require('zlib');

// { width, height, at(x, y) -> [r, g, b] } for FILE; x and y from the top left.
function readPng(file) {
    const png = fs.readFileSync(file);
    if (png.length < 8 || png.readUInt32BE(0) !== 0x89504e47) throw new Error(`${file}: not a PNG file`);
    let width = 0, height = 0, channels = 0;
    const data = [];
    for (let at = 8; at + 8 <= png.length;) {
        const length = png.readUInt32BE(at);
        const type = png.toString('latin1', at + 4, at + 8);
        const body = png.subarray(at + 8, at + 8 + length);
        if (type === 'IHDR') {
            width = body.readUInt32BE(0);
            height = body.readUInt32BE(4);
            const depth = body[8], colour = body[9], interlace = body[12];
            channels = colour === 6 ? 4 : colour === 2 ? 3 : 0;
            if (depth !== 8 || channels === 0 || interlace !== 0)
                throw new Error(`${file}: only 8-bit RGB or RGBA without interlacing is read here`);
        } else if (type === 'IDAT') {
            data.push(body);
        }
        at += 12 + length;
    }
    if (channels === 0) throw new Error(`${file}: no IHDR chunk`);
    const pixels = unfilter(file, zlib.inflateSync(Buffer.concat(data)), width, height, channels);
    return {
        width,
        height,
        at(x, y) {
            if (!(x >= 0 && x < width && y >= 0 && y < height))
                throw new Error(`${file}: (${x}, ${y}) lies outside its ${width}x${height} pixels`);
            const i = (y * width + x) * channels;
            return [pixels[i], pixels[i + 1], pixels[i + 2]];
        },
    };
}

// Undoes the per-row filters; each row depends on the one above it.
function unfilter(file, raw, width, height, channels) {
    const stride = width * channels;
    if (raw.length < height * (stride + 1)) throw new Error(`${file}: the image data is cut short`);
    const pixels = Buffer.alloc(stride * height);
    let previous = Buffer.alloc(stride);
    for (let r = 0; r < height; r++) {
        const filter = raw[r * (stride + 1)];
        if (filter > 4) throw new Error(`${file}: unknown row filter ${filter}`);
        const line = raw.subarray(r * (stride + 1) + 1, (r + 1) * (stride + 1));
        const row = pixels.subarray(r * stride, (r + 1) * stride);
        for (let i = 0; i < stride; i++) {
            const left = i >= channels ? row[i - channels] : 0;
            const up = previous[i];
            const corner = i >= channels ? previous[i - channels] : 0;
            let add = 0;
            if (filter === 1) add = left;
            else if (filter === 2) add = up;
            else if (filter === 3) add = (left + up) >> 1;
            else if (filter === 4) {
                const p = left + up - corner;
                const pa = Math.abs(p - left), pb = Math.abs(p - up), pc = Math.abs(p - corner);
                add = pa <= pb && pa <= pc ? left : pb <= pc ? up : corner;
            }
            row[i] = (line[i] + add) & 0xff;
        }
        previous = row;
    }
    return pixels;
}

module.exports = { readPng };
