/*
 * Holds the PostgreSQL tables and indexes as one script in which every statement says IF NOT
 * EXISTS, so running it again leaves existing tables and rows alone, and a column edited here does
 * not reach a table that is already there.
 */
namespace Mellowpop.CampaignServer.Storage.Postgres;

/// <summary>The tables, as in the SQLite file; flags are integers there and here, so the same queries read both.</summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Users and transactions keep their record as JSON in doc, with what the queries filter or
    /// sort on in columns. The partial index transactions_pending holds just the PENDING rows
    /// DuePendingTransactions looks for, in expiry order. In tokens, seq grows with each insert,
    /// which tells DropOldTokens newer from older.
    /// </summary>
    public const string Version1 = """
        CREATE TABLE IF NOT EXISTS meta(key text PRIMARY KEY, value text NOT NULL);
        CREATE TABLE IF NOT EXISTS settings(key text PRIMARY KEY, value text NOT NULL);
        CREATE TABLE IF NOT EXISTS buildings(id text PRIMARY KEY, idx integer NOT NULL UNIQUE, name text NOT NULL, free integer NOT NULL);
        CREATE TABLE IF NOT EXISTS configs(id text PRIMARY KEY, doc text NOT NULL);
        CREATE TABLE IF NOT EXISTS users(id text PRIMARY KEY, doc text NOT NULL, last_fill double precision NOT NULL DEFAULT 0, created_at bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS transactions(
            id text PRIMARY KEY, doc text NOT NULL, status text NOT NULL, initiator text NOT NULL, other_user text NOT NULL,
            share_link integer NOT NULL, created_at bigint NOT NULL, expires_at bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS transactions_pending ON transactions(expires_at) WHERE status = 'PENDING';
        CREATE INDEX IF NOT EXISTS transactions_initiator ON transactions(initiator);
        CREATE INDEX IF NOT EXISTS transactions_other ON transactions(other_user);
        CREATE TABLE IF NOT EXISTS codes(code text PRIMARY KEY, grants text NOT NULL, created_at bigint NOT NULL, used_by text, used_at bigint);
        CREATE TABLE IF NOT EXISTS tokens(seq bigint GENERATED ALWAYS AS IDENTITY, hash text PRIMARY KEY, user_id text NOT NULL, expires_at bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_user ON tokens(user_id, seq);
        """;
}
