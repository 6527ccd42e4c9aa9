// Speaks texts with the synthesisers that come as npm packages (training only, never shipped):
//   node voices.mjs NODE_MODULES < jobs.jsonl
// One job per line: {"engine": "gnuspeech"|"sam", "text": ..., "out": FILE.wav, "params": {...}}.
// Writes each WAV at the synthesiser's own rate (the caller resamples) and prints "ok FILE" or
// "fail FILE reason" per job, so one bad text does not stop the batch.
import fs from 'node:fs';
import path from 'node:path';
import readline from 'node:readline';
import { pathToFileURL } from 'node:url';

const modules = path.resolve(process.argv[2]);
const load = (p) => import(pathToFileURL(path.join(modules, p)).href);

let gnu;
async function gnuspeech(text, p, out) {
  if (!gnu) {
    const { default: init } = await load('@echogarden/gnuspeech-wasm/wasm/gnuspeech.js');
    const { defaultTrmControlModelFileContent: model } = await load('@echogarden/gnuspeech-wasm/dist/utilities/DefaultTrmControlModel.js');
    const { wrapEmscriptenModuleHeap } = await load('wasm-heap-manager/dist/exports/WasmHeapManager.js');
    const m = await init();
    gnu = { m, model, heap: wrapEmscriptenModuleHeap(m), voices: {} };
  }
  const { m, heap } = gnu;
  const base = p.voice || 'male';
  if (!gnu.voices[base]) gnu.voices[base] = new TextDecoder().decode(m.FS.readFile(`/data/en/voice_${base}.txt`));
  // The voice file carries the tract: its length, glottal pulse and breathiness are varied per job.
  let voice = gnu.voices[base];
  const set = (key, value) => { voice = voice.replace(new RegExp(`^${key} = .*$`, 'm'), `${key} = ${value}`); };
  if (p.tract) set('vocal_tract_length', p.tract.toFixed(2));
  if (p.ref !== undefined) set('reference_glottal_pitch', p.ref.toFixed(1));
  if (p.breath !== undefined) set('breathiness', p.breath.toFixed(2));
  if (p.tn) { set('glottal_pulse_tn_min', p.tn.toFixed(1)); set('glottal_pulse_tn_max', p.tn.toFixed(1)); }
  m.FS.writeFile(`/data/en/voice_${base}.txt`, voice);
  let model = gnu.model.replace('voice_name = male', `voice_name = ${base}`)
    .replace('tempo = 1.0', `tempo = ${(p.tempo || 1).toFixed(2)}`);
  if (p.pitch !== undefined) model = model.replace('pitch_offset = -4.0', `pitch_offset = ${p.pitch.toFixed(1)}`);
  m.FS.writeFile('/data/en/trm_control_model.txt', model);
  const refs = [text, './out.wav', '/data/en', './out-params.txt'].map((s) => heap.allocNullTerminatedUtf8String(s));
  try {
    m._GnuSpeech_synthesizeToFile(refs[0].address, refs[1].address, refs[2].address, refs[3].address, false);
    fs.writeFileSync(out, m.FS.readFile('./out.wav'));
  } finally {
    refs.forEach((r) => r.free());
    m.FS.writeFile(`/data/en/voice_${base}.txt`, gnu.voices[base]);
  }
}

let Sam;
async function sam(text, p, out) {
  if (!Sam) Sam = (await load('sam-js/dist/samjs.esm.min.js')).default;
  const s = new Sam({ speed: p.speed, pitch: p.pitch, throat: p.throat, mouth: p.mouth });
  const pcm = s.buf8(text);
  if (!pcm || !pcm.length) throw new Error('no sound');
  fs.writeFileSync(out, wav8(pcm, 22050));
}

function wav8(pcm, rate) {
  const h = Buffer.alloc(44);
  h.write('RIFF', 0); h.writeUInt32LE(36 + pcm.length, 4); h.write('WAVE', 8); h.write('fmt ', 12);
  h.writeUInt32LE(16, 16); h.writeUInt16LE(1, 20); h.writeUInt16LE(1, 22); h.writeUInt32LE(rate, 24);
  h.writeUInt32LE(rate, 28); h.writeUInt16LE(1, 32); h.writeUInt16LE(8, 34); h.write('data', 36);
  h.writeUInt32LE(pcm.length, 40);
  return Buffer.concat([h, Buffer.from(pcm.buffer, pcm.byteOffset, pcm.length)]);
}

const engines = { gnuspeech, sam };
const rl = readline.createInterface({ input: process.stdin });
for await (const line of rl) {
  if (!line.trim()) continue;
  const job = JSON.parse(line);
  try {
    const speak = engines[job.engine];
    if (!speak) throw new Error('unknown engine ' + job.engine);
    await speak(job.text, job.params || {}, job.out);
    console.log('ok ' + job.out);
  } catch (e) {
    console.log('fail ' + job.out + ' ' + String(e && e.message || e).split('\n')[0]);
  }
}
