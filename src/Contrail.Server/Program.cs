var builder = WebApplication.CreateBuilder(args);
Contrail.Server.RoomServiceExtensions.AddRoomService(builder.Services, builder.Configuration);
var app = builder.Build();
app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
app.Run();
