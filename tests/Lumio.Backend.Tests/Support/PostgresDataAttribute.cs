using System.Reflection;
using Xunit.Sdk;

namespace Lumio.Backend.Tests.Support;

/// <summary>The PostgreSQL row of a storage theory: skipped, with the reason, when LUMIO_TEST_PG names no server.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (Providers.PostgresConnection is null)
            Skip = "PostgreSQL not tested: set LUMIO_TEST_PG to a connection string (see .ci/run)";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Providers.Postgres]];
}
