// Subsystems install their frame hooks when the engine assembly loads; see EngineLoop.
// Each installer lives beside its subsystem as:
//   [ModuleInitializer] internal static void Install() { EngineLoop.PointerPhase += ...; }
// CA2255 warns about module initializers in libraries; here they are the wiring.
[assembly: System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "engine subsystems wire their frame hooks at load")]
