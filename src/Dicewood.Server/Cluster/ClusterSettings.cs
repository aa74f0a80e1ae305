namespace Dicewood.Server.Cluster;

/// <summary>Settings of cluster mode (section "Cluster"); with <see cref="Redis"/> empty the server runs alone.</summary>
public sealed class ClusterSettings
{
    public const string Section = "Cluster";

    /// <summary>The Redis that holds the cluster's membership (a StackExchange.Redis connection string).</summary>
    public string Redis { get; set; } = "";

    /// <summary>Nodes with the same cluster and service ids form one cluster.</summary>
    public string ClusterId { get; set; } = "dicewood";
    public string ServiceId { get; set; } = "dicewood";

    /// <summary>Where this node listens for the other nodes, and the address it gives them.</summary>
    public string NodeAddress { get; set; } = "127.0.0.1";
    public int NodePort { get; set; } = 11111;

    /// <summary>Rooms this node holds at most (0: no cap); a create past it is refused.</summary>
    public int MaxRoomsPerNode { get; set; }

    /// <summary>How long a stopping node waits for its rooms' matches to end before it closes them.</summary>
    public double DrainSeconds { get; set; } = 30;

    /// <summary>How quickly a node that stopped answering is declared dead: the time one probe may take,
    /// and how many may be missed.</summary>
    public double ProbeTimeoutSeconds { get; set; } = 1;
    public int MissedProbesLimit { get; set; } = 2;

    /// <summary>How long after a node's death the grains it held may not start again elsewhere, in case it
    /// still runs unseen; counted from when it was last heard.</summary>
    public double DeadNodeLeaseSeconds { get; set; } = 5;
}
