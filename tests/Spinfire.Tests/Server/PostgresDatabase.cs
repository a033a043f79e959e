/*
 * Makes a randomly named database for one test and drops it on disposal. When the server is not
 * named or Npgsql reports an error, the constructor does not throw but keeps the reason in
 * SkipReason and leaves ConnectionString empty. Callers must therefore call Require before they
 * use the connection.
 */
using Npgsql;
using Xunit;

namespace Spinfire.Tests.Server;

/// <summary>
/// A database of its own on the PostgreSQL server that SPINFIRE_POSTGRES names (CI starts one); dropped after.
/// </summary>
public sealed class PostgresDatabase : IDisposable
{
    public const string Variable = "SPINFIRE_POSTGRES";
    /// <summary>Set by CI: a PostgreSQL test that cannot run fails instead of being skipped.</summary>
    public const string RequiredVariable = "SPINFIRE_REQUIRE_POSTGRES";

    private readonly string? admin;
    /// <summary>
    /// Letters, digits and underscores only, because the name goes into the SQL unquoted; a
    /// database name cannot be a parameter.
    /// </summary>
    private readonly string name = "spinfire_test_" + Guid.NewGuid().ToString("N")[..12];
    public string? SkipReason { get; }
    public string ConnectionString { get; } = "";

    public PostgresDatabase()
    {
        admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            SkipReason = $"{Variable} does not name a PostgreSQL server";
            return;
        }
        try
        {
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
            ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        }
        catch (NpgsqlException e)
        {
            SkipReason = $"PostgreSQL at {Variable} cannot be used: {e.Message}";
        }
    }

    public void Require()
    {
        if (SkipReason == null) return;
        if (Environment.GetEnvironmentVariable(RequiredVariable) == "1") Assert.Fail($"the PostgreSQL test could not run: {SkipReason}");
        // Skips by throwing, so the calling test must be a SkippableFact or SkippableTheory; a
        // plain Fact would count it as a failure.
        Skip.If(true, SkipReason);
    }

    public long Scalar(string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        // Convert accepts the different number types that COUNT, SUM and MAX return. An aggregate
        // that gives NULL, such as SUM over no rows, throws here.
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (SkipReason != null || admin == null) return;
        // Pooled connections stay open after their using ends and would hold the database; FORCE
        // then ends those of other processes.
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(admin);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}
