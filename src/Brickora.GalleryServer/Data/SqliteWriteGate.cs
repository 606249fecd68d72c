using System.Collections.Concurrent;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Brickora.GalleryServer.Data;

/// <summary>
/// Lets one save at a time into the SQLite file. SQLite takes one writer anyway; writers that meet inside the
/// database wait out its busy retries instead, which costs far more than queueing here. One gate per service.
/// A save releases the gate however it ends: saved, failed, cancelled, or refused for a concurrency conflict
/// (which the framework reports through its own hook, not as a failure).
/// </summary>
public sealed class SqliteWriteGate : SaveChangesInterceptor
{
    readonly SemaphoreSlim gate = new(1, 1);
    readonly ConcurrentDictionary<DbContext, byte> holders = new(ReferenceEqualityComparer.Instance);

    async ValueTask EnterAsync(DbContext? context, CancellationToken ct)
    {
        if (context is null) return;
        await gate.WaitAsync(ct);
        holders[context] = 0;
    }

    void Leave(DbContext? context)
    {
        if (context is not null && holders.TryRemove(context, out _)) gate.Release();
    }

    public override async ValueTask<InterceptionResult<int>> SavingChangesAsync(DbContextEventData eventData, InterceptionResult<int> result, CancellationToken cancellationToken = default)
    {
        await EnterAsync(eventData.Context, cancellationToken);
        return result;
    }

    public override InterceptionResult<int> SavingChanges(DbContextEventData eventData, InterceptionResult<int> result)
    {
        EnterAsync(eventData.Context, CancellationToken.None).AsTask().GetAwaiter().GetResult();
        return result;
    }

    public override ValueTask<int> SavedChangesAsync(SaveChangesCompletedEventData eventData, int result, CancellationToken cancellationToken = default)
    {
        Leave(eventData.Context);
        return ValueTask.FromResult(result);
    }

    public override int SavedChanges(SaveChangesCompletedEventData eventData, int result)
    {
        Leave(eventData.Context);
        return result;
    }

    public override ValueTask<InterceptionResult> ThrowingConcurrencyExceptionAsync(ConcurrencyExceptionEventData eventData, InterceptionResult result, CancellationToken cancellationToken = default)
    {
        Leave(eventData.Context);
        return ValueTask.FromResult(result);
    }

    public override InterceptionResult ThrowingConcurrencyException(ConcurrencyExceptionEventData eventData, InterceptionResult result)
    {
        Leave(eventData.Context);
        return result;
    }

    public override Task SaveChangesFailedAsync(DbContextErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        Leave(eventData.Context);
        return Task.CompletedTask;
    }

    public override void SaveChangesFailed(DbContextErrorEventData eventData) => Leave(eventData.Context);

    public override Task SaveChangesCanceledAsync(DbContextEventData eventData, CancellationToken cancellationToken = default)
    {
        Leave(eventData.Context);
        return Task.CompletedTask;
    }

    public override void SaveChangesCanceled(DbContextEventData eventData) => Leave(eventData.Context);
}
