/*
 * Holds the database schema as data: numbered steps, each a list of SQL statements, which
 * SqlStore.MigrateAsync runs and records. Step 1 creates the tables for accounts, sessions, user
 * data, friends and title content, step 2 adds analytics and feedback, and step 3 adds two flag
 * columns and the indexes that the sweeps search by. Columns ending in _at hold Unix milliseconds,
 * and position holds an entry's index in the imported list. The queries in SqlStore name these
 * tables and columns directly, so a change here has to be matched there.
 */
namespace Lumio.Backend.Storage;

/// <summary>
/// Schema versions in order. The statements are plain SQL that SQLite and PostgreSQL read alike
/// (BIGINT for every number, TEXT for every text), so both providers hold the same schema.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Runs at the start of each migration, before the highest version is read, so IF NOT EXISTS
    /// has to let it pass on a database that already has the table. On a new database the table is
    /// empty afterwards and the version reads as 0, which makes step 1 due. One row is kept per
    /// applied version; the primary key refuses a second record of the same version, and a
    /// migration that tried to add one would fail and be rolled back.
    /// </summary>
    public const string VersionTable =
        "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)";

    /// <summary>
    /// MigrateAsync walks this list in order and skips each version at or below the highest one
    /// recorded. A database at version 2 runs only step 3, so a statement changed inside step 1 or
    /// 2 would not reach it: a schema change needs a new entry at the end with a higher number.
    /// Order inside a step counts too, since users must exist before the tables that reference it,
    /// and stores before store_items. Display name keys are unique per title, yet many users can go
    /// without a name, because both databases treat NULLs in a UNIQUE constraint as distinct.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string[] Statements)> All =
    [
        (1,
        [
            """
            CREATE TABLE users (
                id TEXT PRIMARY KEY,
                title_id TEXT NOT NULL,
                custom_id TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                display_name TEXT NULL,
                display_name_key TEXT NULL,
                avatar_url TEXT NULL,
                continent_code BIGINT NULL,
                country_code TEXT NULL,
                city TEXT NULL,
                UNIQUE (title_id, custom_id),
                UNIQUE (title_id, display_name_key)
            )
            """,
            """
            CREATE TABLE sessions (
                ticket_hash TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                title_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX sessions_expires ON sessions (expires_at)",
            """
            CREATE TABLE user_data (
                user_id TEXT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                data_key TEXT NOT NULL,
                value TEXT NOT NULL,
                permission BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, data_key)
            )
            """,
            """
            CREATE TABLE friends (
                user_id TEXT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                friend_id TEXT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, friend_id)
            )
            """,
            """
            CREATE TABLE title_data (
                title_id TEXT NOT NULL,
                data_key TEXT NOT NULL,
                value TEXT NOT NULL,
                PRIMARY KEY (title_id, data_key)
            )
            """,
            """
            CREATE TABLE news (
                title_id TEXT NOT NULL,
                news_id TEXT NOT NULL,
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                published_at BIGINT NOT NULL,
                PRIMARY KEY (title_id, news_id)
            )
            """,
            """
            CREATE TABLE catalog_items (
                title_id TEXT NOT NULL,
                catalog_version TEXT NOT NULL,
                item_id TEXT NOT NULL,
                item_class TEXT NOT NULL,
                display_name TEXT NULL,
                description TEXT NULL,
                custom_data TEXT NULL,
                position BIGINT NOT NULL,
                PRIMARY KEY (title_id, catalog_version, item_id)
            )
            """,
            """
            CREATE TABLE stores (
                title_id TEXT NOT NULL,
                catalog_version TEXT NOT NULL,
                store_id TEXT NOT NULL,
                display_name TEXT NULL,
                description TEXT NULL,
                PRIMARY KEY (title_id, catalog_version, store_id)
            )
            """,
            """
            CREATE TABLE store_items (
                title_id TEXT NOT NULL,
                catalog_version TEXT NOT NULL,
                store_id TEXT NOT NULL,
                position BIGINT NOT NULL,
                item_id TEXT NOT NULL,
                PRIMARY KEY (title_id, catalog_version, store_id, position),
                FOREIGN KEY (title_id, catalog_version, store_id)
                    REFERENCES stores (title_id, catalog_version, store_id) ON DELETE CASCADE
            )
            """,
        ]),
        (2,
        [
            """
            CREATE TABLE analytics_events (
                id TEXT PRIMARY KEY,
                title_id TEXT NOT NULL,
                user_id TEXT NULL REFERENCES users (id) ON DELETE SET NULL,
                name TEXT NOT NULL,
                parameters TEXT NOT NULL,
                occurred_at BIGINT NOT NULL,
                received_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX analytics_events_name ON analytics_events (title_id, name, received_at)",
            """
            CREATE TABLE feedback (
                id TEXT PRIMARY KEY,
                title_id TEXT NOT NULL,
                user_id TEXT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                message TEXT NOT NULL,
                labels TEXT NOT NULL,
                custom TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX feedback_created ON feedback (title_id, created_at)",
        ]),
        (3,
        [
            // rows from before keep their clear identifier, and their name key without look-alike folding,
            // until the start-up sweep brings them up to date
            "ALTER TABLE users ADD COLUMN custom_id_hashed BIGINT NOT NULL DEFAULT 0",
            "CREATE INDEX users_custom_id_hashed ON users (custom_id_hashed)",
            "ALTER TABLE users ADD COLUMN display_name_key_folded BIGINT NOT NULL DEFAULT 0",
            "CREATE INDEX users_display_name_key_folded ON users (display_name_key_folded)",
            // the retention sweep removes by age
            "CREATE INDEX analytics_events_received ON analytics_events (received_at)",
            "CREATE INDEX feedback_age ON feedback (created_at)",
        ]),
    ];
}
