-- Players, their accepted runs and their best score per statistic.
-- {{id}} and {{bytes}} are filled in per database (see Dialect).
CREATE TABLE accounts (
    id {{id}},
    secret_hash {{bytes}} NOT NULL UNIQUE,
    name TEXT NULL,
    name_key TEXT NULL UNIQUE,
    picture INTEGER NOT NULL DEFAULT 0,
    reached_level INTEGER NOT NULL DEFAULT 1,
    created_at BIGINT NOT NULL
);

CREATE TABLE runs (
    replay_hash {{bytes}} PRIMARY KEY,
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    statistic TEXT NOT NULL,
    score INTEGER NOT NULL,
    start_level INTEGER NOT NULL,
    levels INTEGER NOT NULL,
    ending TEXT NOT NULL,
    frames INTEGER NOT NULL,
    accepted_at BIGINT NOT NULL
);

CREATE TABLE bests (
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    statistic TEXT NOT NULL,
    score INTEGER NOT NULL,
    accepted_at BIGINT NOT NULL,
    replay_hash {{bytes}} NOT NULL,
    PRIMARY KEY (account_id, statistic)
);

-- Ranks are counted from this index: rows above a score are a range scan of it, never the table.
CREATE INDEX bests_rank ON bests (statistic, score DESC, accepted_at, account_id);

-- The replay of each best, kept apart so that the ranked table stays narrow.
CREATE TABLE best_replays (
    replay_hash {{bytes}} PRIMARY KEY,
    data {{bytes}} NOT NULL
);

CREATE TABLE server_settings (
    name TEXT PRIMARY KEY,
    value {{bytes}} NOT NULL
);
