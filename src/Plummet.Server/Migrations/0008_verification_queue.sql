-- Runs waiting for verification, and the verdicts they got. A run is stored here before its
-- sender is answered, so a process that dies loses none: a verifier claims a run until
-- claimed_until and renews the claim while it plays; a claim left by a process that died runs
-- out, and the run is claimed again. due_at puts off a run the server could not verify.
CREATE TABLE queued_runs (
    id {{id}},
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    statistic TEXT NOT NULL,
    claimed_score INTEGER NOT NULL,
    replay_hash {{bytes}} NOT NULL UNIQUE,
    ticket_nonce {{bytes}} NOT NULL UNIQUE,
    replay {{bytes}} NULL,
    submitted_at BIGINT NOT NULL,
    state TEXT NOT NULL,
    due_at BIGINT NOT NULL,
    claimed_by TEXT NULL,
    claimed_until BIGINT NULL,
    attempts INTEGER NOT NULL DEFAULT 0,
    reason TEXT NULL,
    score INTEGER NULL,
    verified_at BIGINT NULL
);

CREATE INDEX queued_runs_waiting ON queued_runs (state, account_id, id);

-- The processor time each verification took, charged to the run's account for an hour.
CREATE TABLE verification_costs (
    account_id BIGINT NOT NULL,
    at BIGINT NOT NULL,
    cpu_ms BIGINT NOT NULL
);

CREATE INDEX verification_costs_account ON verification_costs (account_id, at);
