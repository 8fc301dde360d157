// Content names the game's classes by their bare names ("Ball", "GameManager").
[assembly: Pellor.Engine.ContentNamespace("Pellor.Game")]
