-- Fills an empty leaderboard database (made by the server's first start) with :n players and their entries on the
-- all-time endless board, in SQL alone: psql -v n=1000000 -f fill.postgres.sql
-- The same rows as fill.sqlite.sql makes.
\set ON_ERROR_STOP on
DROP INDEX IF EXISTS entries_order;
BEGIN;
INSERT INTO players (id, secret_hash, name, created_ms) OVERRIDING SYSTEM VALUE
SELECT i, convert_to(lpad(i::text, 20, '0'), 'UTF8'), 'Player ' || i, 0 FROM generate_series(1, :n) AS i;
SELECT setval(pg_get_serial_sequence('players', 'id'), :n);
INSERT INTO entries (board, win, player_id, score, ord, run_ms, run_id)
SELECT 'endless', 'all', id, s, -s, 1767225600000 + (id * 7919) % 604800000, 0
FROM (SELECT id, 2 * ((id * 2654435761) % 4294967296 % 100) * ((id * 2654435761) % 4294967296 / 256 % 250) AS s FROM players) AS p;
INSERT INTO score_counts (board, win, score, n) SELECT board, win, score, COUNT(*) FROM entries GROUP BY board, win, score;
-- Scores counted per bucket of 256 (Store.BucketWidth), ties of a score per slot of 2^22 ms (Store.SlotMs).
INSERT INTO bucket_counts (board, win, bucket, n) SELECT board, win, score / 256, COUNT(*) FROM entries GROUP BY board, win, score / 256;
INSERT INTO tie_counts (board, win, score, slot, n) SELECT board, win, score, run_ms / 4194304, COUNT(*) FROM entries GROUP BY board, win, score, run_ms / 4194304;
COMMIT;
CREATE INDEX entries_order ON entries(board, win, ord, run_ms, player_id);
VACUUM ANALYZE;
