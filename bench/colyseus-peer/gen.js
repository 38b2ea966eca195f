// One generator process of relayload against the Colyseus peer: the same scenario and the same "READY", "GO s" and
// "RESULT" lines as the room server's generator (bench/Lumio.Bench/RoomNet/Relay).
const { Client } = require("@colyseus/sdk");
const readline = require("readline");

const ROOM_SIZE = 6;
/**
 * Takes the arguments two at a time, name then value: "--first 6 --count 12" becomes { "--first":
 * "6", "--count": "12" }. A flag without a value would shift every pair after it.
 */
const args = Object.fromEntries(process.argv.slice(2).reduce((pairs, v, i, all) => (i % 2 ? pairs : [...pairs, [all[i], all[i + 1]]]), []));
const port = Number(args["--port"]);
const first = Number(args["--first"] ?? 0);
const count = Number(args["--count"]);

/**
 * Stamps count microseconds from this process's own start, so a delay is only meaningful when
 * sender and receiver share a process. Starting --first at a multiple of 6 keeps each group within
 * one generator.
 */
const epoch = process.hrtime.bigint();
const nowMicros = () => Number((process.hrtime.bigint() - epoch) / 1000n);
/**
 * Infinity keeps inWindow false until GO arrives, so traffic sent before that is not counted.
 */
let windowStart = Infinity;
let windowEnd = Infinity;
const inWindow = (t) => t >= windowStart && t < windowEnd;

const tally = { posesExpected: 0, posesDelivered: 0, eventsExpected: 0, eventsDelivered: 0, delays: new Map() };
/**
 * Steps of 10 us below 10 ms and of 1 ms from there on: 1234 goes to 1230 and 12345 to 12000. This
 * keeps the RESULT line short.
 */
const bucket = (us) => (us < 10000 ? Math.floor(us / 10) * 10 : Math.floor(us / 1000) * 1000);

function arrived(bytes, isEvent) {
  const sent = new DataView(bytes.buffer, bytes.byteOffset, bytes.byteLength).getFloat64(0, true);
  // The send stamp decides, not the arrival time, so a message sent just before the window closes
  // still counts when it lands later.
  if (!inWindow(sent)) return;
  if (isEvent) tally.eventsDelivered++;
  else tally.posesDelivered++;
  const b = bucket(Math.max(0, nowMicros() - sent));
  tally.delays.set(b, (tally.delays.get(b) ?? 0) + 1);
}

// A 32-byte pose (stamp, index, position, rotation) and a 16-byte event (stamp, index, sequence).
function message(size, index, seq) {
  const bytes = new Uint8Array(size);
  const view = new DataView(bytes.buffer);
  view.setFloat64(0, nowMicros(), true);
  view.setInt32(8, index, true);
  view.setInt32(12, seq, true);
  return bytes;
}

async function join(index) {
  const client = new Client(`ws://127.0.0.1:${port}`);
  const room = await client.joinOrCreate("relay", { group: Math.floor(index / ROOM_SIZE) });
  room.onMessage("p", (m) => arrived(m, false));
  room.onMessage("e", (m) => arrived(m, true));
  return { index, room };
}

function stream({ index, room }) {
  let seq = 0;
  // The random first wait spreads the senders over the 100 ms period instead of having them all
  // send at once.
  setTimeout(() => {
    setInterval(() => {
      // Expects five receivers for each send, which presumes full rooms, so --count has to be a
      // multiple of 6.
      if (inWindow(nowMicros())) tally.posesExpected += ROOM_SIZE - 1;
      room.send("p", message(32, index, seq++));
    }, 100);
  }, Math.random() * 100);
  let events = 0;
  setTimeout(() => {
    setInterval(() => {
      if (inWindow(nowMicros())) tally.eventsExpected += ROOM_SIZE - 1;
      room.send("e", message(16, index, events++));
    }, 1000);
  }, Math.random() * 1000);
}

async function main() {
  const players = [];
  for (let room = first; room < first + count; room += ROOM_SIZE) {
    // The first member makes the room; the others join it.
    players.push(await join(room));
    // With first 0 and count 8, the second room starts at 6 and min(6, 2) - 1 lets one more
    // member, index 7, join.
    players.push(...(await Promise.all(Array.from({ length: Math.min(ROOM_SIZE, first + count - room) - 1 }, (_, k) => join(room + 1 + k)))));
  }
  players.forEach(stream);
  console.log("READY");
  const lines = readline.createInterface({ input: process.stdin });
  lines.on("line", (line) => {
    const [word, seconds] = line.split(" ");
    if (word !== "GO") return;
    windowStart = nowMicros();
    windowEnd = windowStart + Number(seconds) * 1e6;
    // The extra 1.5 seconds let messages sent late in the window arrive before the totals are
    // printed.
    setTimeout(() => {
      const pairs = [...tally.delays].map(([b, n]) => `${b}:${n}`).join(" ");
      console.log(`RESULT ${tally.posesExpected} ${tally.posesDelivered} ${tally.eventsExpected} ${tally.eventsDelivered} ${pairs}`);
      process.exit(0);
    }, (Number(seconds) + 1.5) * 1000);
  });
}

main().catch((e) => {
  console.error(e);
  process.exit(1);
});
