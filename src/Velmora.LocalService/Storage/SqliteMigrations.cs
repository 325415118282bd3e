namespace Velmora.LocalService.Storage;

/// <summary>
/// The schema, as an ordered list of steps. A step is applied once, in a transaction with the row
/// that records it in "schema_version", so a start after a crash or on an up-to-date file is safe.
/// New steps go at the end; applied steps are never edited.
/// </summary>
internal static class SqliteMigrations
{
    public static readonly IReadOnlyList<string> Steps =
    [
        // 1: accounts, sessions, tokens, players, per-user state, records with revisions.
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            username TEXT NOT NULL UNIQUE,
            email TEXT UNIQUE,
            first_name TEXT,
            last_initial TEXT,
            role TEXT NOT NULL,
            password_hash BLOB,
            password_salt BLOB,
            password_iterations INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            current_sign_in_at TEXT,
            buddy_code TEXT NOT NULL UNIQUE
        );
        CREATE TABLE sessions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            public_id TEXT NOT NULL UNIQUE,
            secret_hash TEXT NOT NULL UNIQUE,
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            device_id TEXT NOT NULL,
            remember_me INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            last_seen_at TEXT NOT NULL
        );
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE remember_me_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL
        );
        CREATE TABLE sso_codes (
            code_hash TEXT PRIMARY KEY,
            email TEXT NOT NULL,
            first_name TEXT,
            last_name TEXT,
            expires_at TEXT NOT NULL
        );
        CREATE TABLE players (
            user_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            name TEXT NOT NULL,
            level INTEGER NOT NULL,
            xp INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            brain_power INTEGER NOT NULL,
            gems INTEGER NOT NULL,
            grade_level TEXT NOT NULL,
            opened_house INTEGER NOT NULL,
            buddy_list_enabled INTEGER NOT NULL
        );
        CREATE TABLE user_state (
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            key TEXT NOT NULL,
            version INTEGER NOT NULL,
            data TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            PRIMARY KEY (user_id, key, version)
        );
        CREATE TABLE records (
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            revision INTEGER NOT NULL,
            data TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            PRIMARY KEY (user_id, kind)
        );
        """,

        // 2: activities, analytics batches (stored for tests, never queried by clients), parent links.
        """
        CREATE TABLE activities (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            type TEXT,
            context TEXT,
            data TEXT,
            client_uuid TEXT NOT NULL,
            created_at TEXT NOT NULL,
            completed_at TEXT,
            completion_data TEXT
        );
        CREATE INDEX activities_user ON activities(user_id);
        CREATE TABLE analytics (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            received_at TEXT NOT NULL,
            records TEXT NOT NULL
        );
        CREATE TABLE parent_links (
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            email TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            parent_user_id INTEGER,
            PRIMARY KEY (user_id, email)
        );
        """,

        // 3: the knowledge-point ledger of the leaderboards.
        """
        CREATE TABLE kp_ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            points INTEGER NOT NULL,
            earned_at TEXT NOT NULL
        );
        CREATE INDEX kp_ledger_time ON kp_ledger(earned_at);
        """,

        // 4: buddy invites and the last heartbeat location of each player.
        """
        CREATE TABLE buddy_invites (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            from_user INTEGER NOT NULL REFERENCES accounts(id),
            to_user INTEGER NOT NULL REFERENCES accounts(id),
            status TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            UNIQUE (from_user, to_user)
        );
        CREATE INDEX buddy_invites_to ON buddy_invites(to_user);
        CREATE TABLE player_locations (
            user_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            data TEXT NOT NULL,
            updated_at TEXT NOT NULL
        );
        """,

        // 5: learning progress per user and learning objective, and each user's chosen domain.
        """
        CREATE TABLE topic_progress (
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            objective_id TEXT NOT NULL,
            mastery_score INTEGER NOT NULL,
            questions_answered INTEGER NOT NULL,
            first_mastered_at TEXT,
            PRIMARY KEY (user_id, objective_id)
        );
        CREATE TABLE learning_users (
            user_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            domain_id TEXT NOT NULL
        );
        """,

        // 6: which teacher each student has joined.
        """
        CREATE TABLE student_teachers (
            student_id INTEGER NOT NULL REFERENCES accounts(id),
            teacher_id INTEGER NOT NULL REFERENCES accounts(id),
            joined_at TEXT NOT NULL,
            PRIMARY KEY (student_id, teacher_id)
        );
        CREATE INDEX student_teachers_teacher ON student_teachers(teacher_id);
        """,

        // 7: an expired session is kept, marked ended, so every late request can still name it.
        """
        ALTER TABLE sessions ADD COLUMN ended_at TEXT;
        """,

        // 8: the first answer to each once-only request, so a retry is answered without acting again.
        """
        CREATE TABLE request_replies (
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            request_id TEXT NOT NULL,
            path TEXT NOT NULL,
            status INTEGER NOT NULL,
            content_type TEXT,
            body BLOB NOT NULL,
            created_at TEXT NOT NULL,
            PRIMARY KEY (user_id, request_id)
        );
        CREATE INDEX request_replies_created ON request_replies(created_at);
        """,

        // 9: server messages queued for a player until the game reports them applied.
        """
        CREATE TABLE server_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            type TEXT NOT NULL,
            reason TEXT,
            asset_id INTEGER NOT NULL,
            sender_id INTEGER,
            created_at TEXT NOT NULL,
            processed_at TEXT
        );
        CREATE INDEX server_messages_user ON server_messages(user_id, processed_at);
        """,

        // 10: per-user state that carries a revision (the camp) keeps it, so an older save cannot replace a newer one.
        """
        ALTER TABLE user_state ADD COLUMN revision INTEGER NOT NULL DEFAULT 0;
        """,

        // 11: every fluency trial a player answered; fact statuses and the next activity follow from them.
        """
        CREATE TABLE fluency_trials (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            a INTEGER NOT NULL,
            b INTEGER NOT NULL,
            op TEXT NOT NULL,
            answer INTEGER,
            latency_ms INTEGER NOT NULL,
            fluent INTEGER NOT NULL,
            recorded_at TEXT NOT NULL
        );
        CREATE INDEX fluency_trials_user ON fluency_trials(user_id);
        """,

        // 12: entries that last a while (battles, challenges, questions, registrations) and counters for their ids.
        """
        CREATE TABLE shared_entries (
            tbl TEXT NOT NULL,
            key TEXT NOT NULL,
            owner INTEGER NOT NULL,
            value TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            used_seq INTEGER NOT NULL,
            PRIMARY KEY (tbl, key)
        );
        CREATE INDEX shared_entries_owner ON shared_entries(tbl, owner, used_seq);
        CREATE INDEX shared_entries_seq ON shared_entries(used_seq);
        CREATE INDEX shared_entries_expiry ON shared_entries(expires_at);
        CREATE TABLE counters (
            name TEXT PRIMARY KEY,
            value INTEGER NOT NULL
        );
        """,

        // 13: the award ledger: every change of a balance with the source it names, written with the balance.
        """
        CREATE TABLE award_ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            source_id TEXT NOT NULL,
            currency TEXT NOT NULL,
            amount INTEGER NOT NULL,
            recorded_at TEXT NOT NULL
        );
        CREATE INDEX award_ledger_source ON award_ledger(user_id, kind, source_id, currency);
        CREATE INDEX award_ledger_day ON award_ledger(user_id, kind, currency, recorded_at);
        """,

        // 14: each fluency trial keeps the input time it was graded by and when it was shown.
        """
        ALTER TABLE fluency_trials ADD COLUMN input_latency_ms INTEGER;
        ALTER TABLE fluency_trials ADD COLUMN start_time TEXT;
        """,

        // 15: each player's quiz-show statistics, counted from the rounds the service graded.
        """
        CREATE TABLE quiz_stats (
            user_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            games_played INTEGER NOT NULL DEFAULT 0,
            games_won INTEGER NOT NULL DEFAULT 0,
            finalist INTEGER NOT NULL DEFAULT 0,
            best_round INTEGER NOT NULL DEFAULT 0,
            questions_right INTEGER NOT NULL DEFAULT 0,
            questions_wrong INTEGER NOT NULL DEFAULT 0,
            chance_won INTEGER NOT NULL DEFAULT 0,
            chance_lost INTEGER NOT NULL DEFAULT 0,
            chance_won_in_a_row INTEGER NOT NULL DEFAULT 0,
            chance_lost_in_a_row INTEGER NOT NULL DEFAULT 0
        );
        """,

        // 16: the keys of per-user state and records compare byte for byte. SQLite compares every
        // text so already; the PostgreSQL schema sets it on the two columns (see its own step).
        """
        SELECT 1;
        """,
    ];
}
