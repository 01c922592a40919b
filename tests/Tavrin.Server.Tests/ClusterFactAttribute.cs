namespace Tavrin.Server.Tests;

/// <summary>A test that runs a Redis Cluster of redis-server processes: skipped, saying why, where none is installed.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (!RedisCluster.IsInstalled())
        {
            Skip = "No redis-server is installed (apt-get install redis-server): the server was not run on a Redis Cluster.";
        }
    }
}
