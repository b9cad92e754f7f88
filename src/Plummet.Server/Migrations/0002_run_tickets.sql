-- The run tickets that have reached the server: when a run with one first arrived (its time
-- is measured to then, so a run that waited while the server could not verify it keeps its
-- place), and whether a run has spent it, with the reason when it was refused.
CREATE TABLE tickets (
    nonce {{bytes}} PRIMARY KEY,
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    issued_at BIGINT NOT NULL,
    first_seen_at BIGINT NOT NULL,
    spent_at BIGINT NULL,
    spent_reason TEXT NULL
);
