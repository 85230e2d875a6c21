-- Fills an empty leaderboard database (made by the server's first start) with :n players and their entries on the
-- all-time endless board, in SQL alone: sqlite3 -cmd ".parameter set :n 1000000" leaderboards.db < fill.sqlite.sql
-- Scores are the product of two spread draws (0 to 49,500, even, most of them low, as players' scores are), run
-- times spread over a week; the same rows as fill.postgres.sql makes.
PRAGMA synchronous = OFF;
DROP INDEX IF EXISTS entries_order;
BEGIN;
WITH RECURSIVE c(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM c WHERE i < :n)
INSERT INTO players (id, secret_hash, name, created_ms) SELECT i, CAST(printf('%020d', i) AS BLOB), 'Player ' || i, 0 FROM c;
INSERT INTO entries (board, win, player_id, score, ord, run_ms, run_id)
SELECT 'endless', 'all', id, s, -s, 1767225600000 + (id * 7919) % 604800000, 0
FROM (SELECT id, 2 * ((id * 2654435761) % 4294967296 % 100) * ((id * 2654435761) % 4294967296 / 256 % 250) AS s FROM players);
INSERT INTO score_counts (board, win, score, n) SELECT board, win, score, COUNT(*) FROM entries GROUP BY board, win, score;
-- Scores counted per bucket of 256 (Store.BucketWidth), ties of a score per slot of 2^22 ms (Store.SlotMs).
INSERT INTO bucket_counts (board, win, bucket, n) SELECT board, win, score / 256, COUNT(*) FROM entries GROUP BY board, win, score / 256;
INSERT INTO tie_counts (board, win, score, slot, n) SELECT board, win, score, run_ms / 4194304, COUNT(*) FROM entries GROUP BY board, win, score, run_ms / 4194304;
COMMIT;
CREATE INDEX entries_order ON entries(board, win, ord, run_ms, player_id);
ANALYZE;
