using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Contrail.Protocol;

/// <summary>
/// Source-generated JSON for the back-end's shapes. Missing required members and nulls in non-nullable
/// members are errors, so a request that lacks a field is refused instead of read as an empty value. A key
/// given twice in one object (names compare without case, as members are matched) is an error too, so no
/// reader has to choose between the two values.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    AllowDuplicateProperties = false,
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
