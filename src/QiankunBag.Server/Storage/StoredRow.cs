namespace QiankunBag.Server.Storage;

/// <summary>One row as the database holds it.</summary>
public sealed record StoredRow(long Id, Rank Rank, string Uploader, string Body);

/// <summary>An upload waiting for the writer.</summary>
public sealed record NewRow(Rank Rank, string Uploader, string Body);
