// ICollectorStore: where the collector keeps what games send, and the figures it reads back.
namespace Ragbounce.Collector;

/// <summary>Durable storage of access reports and event batches.</summary>
public interface ICollectorStore : IAsyncDisposable
{
    /// <summary>Create the schema, or bring an older one up to date.</summary>
    Task MigrateAsync(CancellationToken cancel = default);

    /// <summary>Store a report for its device and UTC day; false (and nothing stored) when that day already has one. Completes once it is durable.</summary>
    Task<bool> AddAccessAsync(AccessReport report, int day, DateTimeOffset receivedAt, CancellationToken cancel = default);

    /// <summary>Store a batch of events; false (and nothing stored) when the device already sent that batch. Completes once it is durable.</summary>
    Task<bool> AddEventsAsync(EventBatch batch, DateTimeOffset receivedAt, CancellationToken cancel = default);

    /// <summary>The figures for the UTC days from..to (inclusive); retention is due up to today.</summary>
    Task<StoreFigures> ReadFiguresAsync(int firstDay, int lastDay, int today, CancellationToken cancel = default);
}
