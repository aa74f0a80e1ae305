// Players arriving at a steady rate at the Colyseus server, each one joinOrCreate of a two-seat table of
// one mode, until the table says it is full: the same count and line as the rooms load generator's
// arrivals mode. node colyseus-arrivals.mjs URL RATE SECONDS [WARM_URL]: with WARM_URL this process first runs
// 2 s at 200 a second against that other server, so the measured run counts the server's start, not the client's.
import { Client } from "@colyseus/sdk";

const [url = "http://127.0.0.1:2567", rateText = "100", secondsText = "10", warmUrl] = process.argv.slice(2);
if (warmUrl) await measure(warmUrl, 200, 2, "colyseus-arrivals-warm-up", console.error);
process.exit(await measure(url, Number(rateText), Number(secondsText), "colyseus-arrivals", console.log));

async function measure(url, rate, seconds, label, print) {
const arrivals = Math.floor(rate * seconds) & ~1;
const client = new Client(url);
const seatedMs = new Array(arrivals).fill(NaN);
const fullCount = new Array(arrivals).fill(0);
const tables = new Map();
const rooms = [];
const failures = new Map();

async function arrive(i) {
  const begin = performance.now();
  try {
    const room = await client.joinOrCreate("table", { m: "Classic:500" });
    rooms.push(room);
    await new Promise((resolve, reject) => {
      const timer = setTimeout(() => reject(new Error("not seated within 60 s")), 60000);
      room.onMessage("full", (id) => {
        clearTimeout(timer);
        fullCount[i]++;
        if (fullCount[i] === 1) {
          seatedMs[i] = performance.now() - begin;
          tables.set(id, (tables.get(id) ?? 0) + 1);
        }
        resolve();
      });
      room.onLeave(() => reject(new Error("left before both were seated")));
    });
  } catch (error) {
    const reason = String(error?.message ?? error);
    failures.set(reason, (failures.get(reason) ?? 0) + 1);
  }
}

const started = performance.now();
const pending = [];
for (let i = 0; i < arrivals; i++) {
  // Open loop: each arrival starts at its time whether or not the earlier ones are done.
  const due = started + (i * 1000) / rate;
  const wait = due - performance.now();
  if (wait > 1) await new Promise((resolve) => setTimeout(resolve, wait));
  pending.push(arrive(i));
}
const offeredIn = (performance.now() - started) / 1000;
await Promise.all(pending);
const doneIn = (performance.now() - started) / 1000;
const seated = seatedMs.filter((ms) => !Number.isNaN(ms)).sort((a, b) => a - b);
const pct = (p) => (seated.length === 0 ? 0 : seated[Math.min(seated.length - 1, Math.ceil(p * seated.length) - 1)]);
const twice = fullCount.filter((n) => n > 1).length + [...tables.values()].filter((n) => n > 2).length;
for (const [reason, count] of failures) console.error(`${count}x ${reason}`);
print(`${label} offered=${arrivals} rate=${rate} seated=${seated.length} stranded=${arrivals - seated.length} seated_twice=${twice} tables=${tables.size} arrivals_per_s=${Math.round(seated.length / doneIn)} offered_in_s=${offeredIn.toFixed(1)} done_in_s=${doneIn.toFixed(1)} p50_ms=${pct(0.5).toFixed(1)} p99_ms=${pct(0.99).toFixed(1)} max_ms=${pct(1).toFixed(1)}`);
await Promise.all(rooms.map((room) => room.leave().catch(() => {})));
return arrivals - seated.length === 0 && twice === 0 ? 0 : 1;
}
