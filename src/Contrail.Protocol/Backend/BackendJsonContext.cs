using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Contrail.Protocol;

/// <summary>
/// Source-generated JSON for the back-end's shapes. Missing required members and nulls in non-nullable
/// members are errors, so a request that lacks a field is refused instead of read as an empty value.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(FunctionCallRequest))]
[JsonSerializable(typeof(FunctionCallResult<InitialDataResult>))]
[JsonSerializable(typeof(FunctionCallResult<SaveTrophiesResult>))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(DisplayNameResult))]
[JsonSerializable(typeof(LeaderboardResult))]
[JsonSerializable(typeof(AnalyticsRequest))]
[JsonSerializable(typeof(AnalyticsResult))]
[JsonSerializable(typeof(ErrorResult))]
[JsonSerializable(typeof(TrophiesConflictResult))]
[JsonSerializable(typeof(MatchListResult))]
[JsonSerializable(typeof(HealthResult))]
[JsonSerializable(typeof(JsonObject))]
public sealed partial class BackendJsonContext : JsonSerializerContext;
