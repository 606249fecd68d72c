// Usage: node validate.js FILE.glb
// Prints the validator's issue counts and its messages; exits 0 when the file has no errors, 1 when it has,
// 2 when the file cannot be read or the validator is missing.
'use strict';
const fs = require('fs');
const path = require('path');

let validator;
try { validator = require('gltf-validator'); }
catch (e) { console.error('gltf-validator is not installed (run npm ci in ' + __dirname + ')'); process.exit(2); }

const file = process.argv[2];
if (!file) { console.error('usage: node validate.js FILE.glb'); process.exit(2); }
let bytes;
try { bytes = new Uint8Array(fs.readFileSync(file)); }
catch (e) { console.error('cannot read ' + file + ': ' + e.message); process.exit(2); }

validator.validateBytes(bytes, { uri: path.basename(file), maxIssues: 100 })
  .then((report) => {
    const i = report.issues;
    console.log(`errors: ${i.numErrors}, warnings: ${i.numWarnings}, infos: ${i.numInfos}, hints: ${i.numHints}`);
    for (const m of i.messages) console.log(`${m.severity === 0 ? 'error' : m.severity === 1 ? 'warning' : 'info'} ${m.code} ${m.pointer || ''}: ${m.message}`);
    process.exit(i.numErrors === 0 ? 0 : 1);
  })
  .catch((e) => { console.error('validation failed: ' + e); process.exit(2); });
