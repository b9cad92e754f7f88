-- The daily drop. Every accepted daily run (its play's hash too: a day's board is the same for
-- everyone, so a run copied from another player is told by its frames), each account's best of
-- each day with its replay, and the days each account played, kept beyond the boards for its streak.
CREATE TABLE daily_runs (
    replay_hash {{bytes}} PRIMARY KEY,
    day INTEGER NOT NULL,
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    score INTEGER NOT NULL,
    frames_hash {{bytes}} NOT NULL,
    accepted_at BIGINT NOT NULL
);

CREATE UNIQUE INDEX daily_runs_play ON daily_runs (day, frames_hash);

CREATE TABLE daily_bests (
    day INTEGER NOT NULL,
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    score INTEGER NOT NULL,
    accepted_at BIGINT NOT NULL,
    replay_hash {{bytes}} NOT NULL,
    PRIMARY KEY (day, account_id)
);

CREATE INDEX daily_bests_rank ON daily_bests (day, score DESC, accepted_at, account_id);

CREATE TABLE daily_replays (
    replay_hash {{bytes}} PRIMARY KEY,
    day INTEGER NOT NULL,
    data {{bytes}} NOT NULL
);

CREATE TABLE daily_days (
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    day INTEGER NOT NULL,
    PRIMARY KEY (account_id, day)
);
